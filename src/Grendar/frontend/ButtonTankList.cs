using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>A tank of the legacy tank list; clicking it does nothing.</summary>
public class ButtonTankList : Behaviour
{
    public int id;

    public override void Start()
    {
        PanelUtil.SetClickVolume(this);
        id = gameObject.name switch { "ButtonRank1" => 1, "ButtonRank2" => 2, _ => id };
    }

    public void OnClick() { }
}
