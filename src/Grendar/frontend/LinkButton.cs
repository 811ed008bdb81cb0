using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A link button: opens the store page of the studio's title Ferrow.</summary>
public class LinkButton : Behaviour
{
    public const string Link = ConstData.storePartURL + MyConsts.Ferrow_GooglePlay_Identify;

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(Link);
}
