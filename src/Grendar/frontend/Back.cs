using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Closes the panel this button sits in, at normal game speed again.</summary>
public class Back : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        Time.timeScale = 1f;
        var panel = transform.parent;
        if (panel is not null) Destroy(panel.gameObject);
    }
}
