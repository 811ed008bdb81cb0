using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>A share button: passes a challenge and this game's store page on through the share sheet.</summary>
public class MyShare : Behaviour
{
    public string screenshotName = "Share.png";
    public string shareText = "";
    public string shareSubject = "Can you fight that tank? ";

    public override void Start() => shareText = shareSubject + " " + ConstData.storeURL;

    public void ShareText() => Application.Share(shareSubject, shareText);
}
