using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A link button: opens the studio's developer page in the Android store.</summary>
public class BMoreNew : Behaviour
{
    public const string Link = ConstData.moreGamesURL;

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(Link);
}
