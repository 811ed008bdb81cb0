using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>Opens the gun game's store page.</summary>
public class LinkMorvane : StoreLinkButton
{
    public override string link => ConstData.storePartURL + MyConsts.Morvane_GooglePlay_Identify;
}
