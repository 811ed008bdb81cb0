using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Confirms the exit: the application quits at once.</summary>
public class ButtonYes : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.Quit();
}
