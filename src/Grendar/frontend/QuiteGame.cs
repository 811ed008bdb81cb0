using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Quits the application at once.</summary>
public class QuiteGame : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.Quit();
}
