using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A link button: opens the store page of the studio's title Zindle.</summary>
public class LinkZindle : Behaviour
{
    public const string Link = ConstData.storePartURL + MyConsts.Zindle_GooglePlay_Identify;

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(Link);
}
