using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>Opens the store page of the studio's title Ferrow.</summary>
public class LinkButton : StoreLinkButton
{
    public override string link => ConstData.storePartURL + MyConsts.Ferrow_GooglePlay_Identify;
}
