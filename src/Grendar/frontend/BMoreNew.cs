using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>Opens the studio's developer page in the Android store.</summary>
public class BMoreNew : StoreLinkButton
{
    public override string link => ConstData.moreGamesURL;
}
