using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Per-product and per-channel answers for the shared front end: leaderboards, rate and share, the store
/// link, the share text, and whether the product is one of the publisher's own titles. The product is
/// found by comparing the running package identifier exactly (case counts) with the four products in the
/// order sniper, gun, striker, tank; the channel is the SDK root's. Channels above <c>WDiOS</c> have no
/// link or text.
/// </summary>
public static class MyGameConfig
{
    public enum Product { Sniper, Gun, Striker, Tank, Other }

    private const string CNiOSStorePage = "https://apps.apple.com/cn/developer/pelmor/id1563820457";
    private const string WDiOSStorePage = "https://apps.apple.com/us/developer/pelmor/id1563820457";

    // Rows: sniper, gun, striker, tank; columns: GooglePlay, CNiOS, WDiOS.
    private static readonly string[,] StoreLinks =
    {
        { ConstData.storePartURL + MyConsts.Pellix_GooglePlay_Identify, CNiOSStorePage, WDiOSStorePage },
        { ConstData.storePartURL + MyConsts.Morvane_GooglePlay_Identify, CNiOSStorePage, WDiOSStorePage },
        { ConstData.storePartURL + MyConsts.Quistal_GooglePlay_Identify, CNiOSStorePage, WDiOSStorePage },
        { ConstData.storeURL, CNiOSStorePage, WDiOSStorePage },
    };

    // Rows: sniper, gun, tank families; columns: GooglePlay, CNiOS, WDiOS.
    private static readonly string[,] ShareTexts =
    {
        { "Hi, Try this sniper game, it's worth experiencing.", "Hi，推荐你一款好玩的狙击游戏，你玩一下看。", "Hi, Try this sniper game, it's worth experiencing." },
        { "Hi, Try this gun game, it's worth experiencing.", "Hi，推荐你一款好玩的射击游戏，你玩一下看。", "Hi, Try this gun game, it's worth experiencing." },
        { "Hi, Try this tank game, it's worth experiencing.", "Hi，推荐你一款好玩的坦克游戏，你玩一下看", "Hi, Try this tank game, it's worth experiencing." },
    };

    public static bool ShowRank() => ShowRank(ProductOf(Application.identifier), CurrentChannel());
    public static bool ShowRateShare() => ShowRateShare(ProductOf(Application.identifier), CurrentChannel());
    public static string StoreURL() => StoreURL(ProductOf(Application.identifier), CurrentChannel());
    public static string ShareText() => ShareText(ProductOf(Application.identifier), CurrentChannel());
    public static bool IsTolvaGames() => IsTolvaGames(ProductOf(Application.identifier), CurrentChannel());

    public static Product ProductOf(string? identifier) => identifier switch
    {
        MyConsts.Pellix_GooglePlay_Identify => Product.Sniper,
        MyConsts.Morvane_GooglePlay_Identify => Product.Gun,
        MyConsts.Quistal_GooglePlay_Identify => Product.Striker,
        MyConsts.Grendar_GooglePlay_Identify => Product.Tank,
        _ => Product.Other,
    };

    /// <summary>The SDK root's channel; before the root exists (tools, tests) the Android store's.</summary>
    public static Tolva.Channel CurrentChannel()
        => Tolva.Instance.Alive() ? Tolva.Instance!.curChannel : Tolva.Channel.GooglePlay;

    public static bool ShowRank(Product p, Tolva.Channel ch)
        => (p == Product.Sniper || p == Product.Gun) && ch == Tolva.Channel.CNiOS;

    public static bool ShowRateShare(Product p, Tolva.Channel ch) => p switch
    {
        Product.Sniper => ch is Tolva.Channel.GooglePlay or Tolva.Channel.CNiOS or Tolva.Channel.WDiOS,
        Product.Gun or Product.Striker or Product.Tank => ch is Tolva.Channel.GooglePlay or Tolva.Channel.CNiOS,
        _ => false,
    };

    public static string StoreURL(Product p, Tolva.Channel ch)
        => p == Product.Other || !InTables(ch) ? "" : StoreLinks[(int)p, (int)ch];

    public static string ShareText(Product p, Tolva.Channel ch)
    {
        if (!InTables(ch)) return "";
        return p switch
        {
            Product.Sniper => ShareTexts[0, (int)ch],
            Product.Gun or Product.Striker => ShareTexts[1, (int)ch],
            Product.Tank => ShareTexts[2, (int)ch],
            _ => "",
        };
    }

    public static bool IsTolvaGames(Product p, Tolva.Channel ch) => p switch
    {
        Product.Sniper or Product.Gun => ch != Tolva.Channel.GooglePlay,
        Product.Striker or Product.Tank => false,
        _ => true,
    };

    private static bool InTables(Tolva.Channel ch) => ch >= Tolva.Channel.GooglePlay && ch <= Tolva.Channel.WDiOS;
}
