using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A link button: opens the striker game's store page.</summary>
public class LinkQuistal : Behaviour
{
    public const string Link = ConstData.storePartURL + MyConsts.Quistal_GooglePlay_Identify;

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(Link);
}
