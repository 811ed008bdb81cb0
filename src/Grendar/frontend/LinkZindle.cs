using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>Opens the store page of the studio's title Zindle.</summary>
public class LinkZindle : StoreLinkButton
{
    public override string link => ConstData.storePartURL + MyConsts.Zindle_GooglePlay_Identify;
}
