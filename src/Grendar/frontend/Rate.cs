using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A link button: opens this game's page in the Android store.</summary>
public class Rate : Behaviour
{
    public const string Link = ConstData.storeURL;

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(Link);
}
