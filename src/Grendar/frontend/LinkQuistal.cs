using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>Opens the striker game's store page.</summary>
public class LinkQuistal : StoreLinkButton
{
    public override string link => ConstData.storePartURL + MyConsts.Quistal_GooglePlay_Identify;
}
