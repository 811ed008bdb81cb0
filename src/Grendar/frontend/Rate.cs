using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>Opens this game's page in the Android store.</summary>
public class Rate : StoreLinkButton
{
    public override string link => ConstData.storeURL;
}
