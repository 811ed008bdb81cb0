using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A link button: opens the gun game's store page.</summary>
public class LinkMorvane : Behaviour
{
    public const string Link = ConstData.storePartURL + MyConsts.Morvane_GooglePlay_Identify;

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(Link);
}
