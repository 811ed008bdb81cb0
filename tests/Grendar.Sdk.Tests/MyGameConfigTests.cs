/*
 * Pins what each product offers on a release channel: the ranking, rate-and-share and Tolva flags,
 * the store link and the share text. The first four tests pass product and channel as arguments or
 * look at a bare identifier, so they need no engine. The last one starts an engine and goes
 * through the overloads without arguments, which take the product from Application.identifier and
 * the channel from the Tolva root, and it expects the same answers as the table. A change to one
 * product's offer therefore has to be made in the table, and in the exact texts if the wording
 * moves.
 */
using System;
using Grendar.Platform;
using TolvaSDK;
using Xunit;
using static TolvaSDK.MyGameConfig;
using Ch = TolvaSDK.Tolva.Channel;

namespace Grendar.Sdk.Tests;

public sealed class MyGameConfigTests
{
    // product, channel, ShowRank, ShowRateShare, IsTolvaGames, store link non-empty, share family
    [Theory]
    [InlineData(Product.Sniper, Ch.GooglePlay, false, true, false, true, "sniper")]
    [InlineData(Product.Sniper, Ch.CNiOS, true, true, true, true, "狙击")]
    [InlineData(Product.Sniper, Ch.WDiOS, false, true, true, true, "sniper")]
    [InlineData(Product.Sniper, Ch.a233, false, false, true, false, null)]
    [InlineData(Product.Gun, Ch.GooglePlay, false, true, false, true, "gun")]
    [InlineData(Product.Gun, Ch.CNiOS, true, true, true, true, "射击")]
    [InlineData(Product.Gun, Ch.WDiOS, false, false, true, true, "gun")]
    [InlineData(Product.Gun, Ch.MoMoYu, false, false, true, false, null)]
    [InlineData(Product.Striker, Ch.GooglePlay, false, true, false, true, "gun")]
    [InlineData(Product.Striker, Ch.CNiOS, false, true, false, true, "射击")]
    [InlineData(Product.Striker, Ch.WDiOS, false, false, false, true, "gun")]
    [InlineData(Product.Tank, Ch.GooglePlay, false, true, false, true, "tank")]
    [InlineData(Product.Tank, Ch.CNiOS, false, true, false, true, "坦克")]
    [InlineData(Product.Tank, Ch.WDiOS, false, false, false, true, "tank")]
    [InlineData(Product.Tank, Ch.a233, false, false, false, false, null)]
    [InlineData(Product.Tank, Ch.HYKB, false, false, false, false, null)]
    [InlineData(Product.Tank, Ch.TapTap, false, false, false, false, null)]
    [InlineData(Product.Other, Ch.GooglePlay, false, false, true, false, null)]
    [InlineData(Product.Other, Ch.CNiOS, false, false, true, false, null)]
    public void EveryRowOfTheTable(Product p, Ch ch, bool rank, bool rateShare, bool tolva, bool hasLink, string? family)
    {
        Assert.Equal(rank, ShowRank(p, ch));
        Assert.Equal(rateShare, ShowRateShare(p, ch));
        Assert.Equal(tolva, IsTolvaGames(p, ch));
        // Compares two booleans, so a row with hasLink false fails if a link appears, just as a
        // row with true fails if it is missing.
        Assert.Equal(hasLink, StoreURL(p, ch).StartsWith("https://", StringComparison.Ordinal));
        // A null family demands an exactly empty text, while a named one needs only to occur
        // somewhere in it, in that case. Striker rows look for "gun" or "射击" because that product
        // shares the gun wording.
        if (family is null) Assert.Equal("", ShareText(p, ch));
        else Assert.Contains(family, ShareText(p, ch));
        // The prefix check above would also accept a link of another scheme as "no link"; this
        // narrows it to the empty string.
        if (!hasLink) Assert.Equal("", StoreURL(p, ch));
    }

    /// <summary>
    /// Case and trailing spaces count: "com.pelmor.Grendar" is Tank, but the same identifier in
    /// lower case or with a space after it is Other. Null and empty input also give Other instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("com.pelmor.pellix", Product.Sniper)]
    [InlineData("com.pelmor.morvane", Product.Gun)]
    [InlineData("com.pelmor.quistal", Product.Striker)]
    [InlineData("com.pelmor.Grendar", Product.Tank)]
    [InlineData("com.pelmor.grendar", Product.Other)]
    [InlineData("COM.PELMOR.PELLIX", Product.Other)]
    [InlineData("com.pelmor.Grendar ", Product.Other)]
    [InlineData("", Product.Other)]
    [InlineData(null, Product.Other)]
    public void ProductIdentifier_IsComparedExactly(string? id, Product expected) => Assert.Equal(expected, ProductOf(id));

    [Fact]
    public void StoreLinks_AreTheProductsOwnOnAndroid_AndSharedOnEachIosChannel()
    {
        // Product.Other is left out because the table expects it to have no link on Google Play.
        var android = new[] { Product.Sniper, Product.Gun, Product.Striker, Product.Tank };
        // Starting j at i + 1 compares each pair once, six comparisons for four products.
        for (int i = 0; i < android.Length; i++)
            for (int j = i + 1; j < android.Length; j++)
                Assert.NotEqual(StoreURL(android[i], Ch.GooglePlay), StoreURL(android[j], Ch.GooglePlay));
        Assert.Equal(ConstData.storeURL, StoreURL(Product.Tank, Ch.GooglePlay));
        Assert.EndsWith("com.pelmor.Grendar", ConstData.storeURL);
        foreach (var p in android)
        {
            Assert.Equal(StoreURL(Product.Tank, Ch.CNiOS), StoreURL(p, Ch.CNiOS));
            Assert.Equal(StoreURL(Product.Tank, Ch.WDiOS), StoreURL(p, Ch.WDiOS));
        }
        // Without this check, one link used for both iOS channels would pass the loop above.
        Assert.NotEqual(StoreURL(Product.Tank, Ch.CNiOS), StoreURL(Product.Tank, Ch.WDiOS));
    }

    [Fact]
    public void ShareTexts_AreExact()
    {
        Assert.Equal("Hi, Try this tank game, it's worth experiencing.", ShareText(Product.Tank, Ch.GooglePlay));
        // The tank text ends without a full stop, unlike the gun and sniper texts below. Exact
        // comparison keeps that difference, which the table's substring check would not notice.
        Assert.Equal("Hi，推荐你一款好玩的坦克游戏，你玩一下看", ShareText(Product.Tank, Ch.CNiOS));
        Assert.Equal("Hi，推荐你一款好玩的射击游戏，你玩一下看。", ShareText(Product.Gun, Ch.CNiOS));
        Assert.Equal("Hi，推荐你一款好玩的狙击游戏，你玩一下看。", ShareText(Product.Sniper, Ch.CNiOS));
        Assert.Equal(ShareText(Product.Gun, Ch.GooglePlay), ShareText(Product.Striker, Ch.GooglePlay));
        Assert.Equal(ShareText(Product.Gun, Ch.CNiOS), ShareText(Product.Striker, Ch.CNiOS));
    }

    [Fact]
    public void Parameterless_ReadTheRunningIdentifierAndTheRootsChannel()
    {
        var savedId = Application.identifier;
        using var engine = new Engine();
        try
        {
            var root = new GameObject("SDK").AddComponent<Tolva>();
            Tolva.Instance = root;
            // The identifier and the channel are set independently: a Google Play identifier with
            // CNiOS must give the Gun and CNiOS row, with ranking on and the "射击" text.
            Application.identifier = MyConsts.Morvane_GooglePlay_Identify;
            root.curChannel = Ch.CNiOS;
            Assert.True(MyGameConfig.ShowRank());
            Assert.True(MyGameConfig.IsTolvaGames());
            Assert.Equal("Hi，推荐你一款好玩的射击游戏，你玩一下看。", MyGameConfig.ShareText());

            // Both inputs change while the same root lives on, so an answer remembered from the
            // first half would fail here. Expected is the Tank and a233 row, with nothing offered.
            Application.identifier = MyConsts.Grendar_GooglePlay_Identify;
            root.curChannel = Ch.a233;
            Assert.False(MyGameConfig.ShowRateShare());
            Assert.Equal("", MyGameConfig.StoreURL());
            Assert.Equal("", MyGameConfig.ShareText());
            Assert.False(MyGameConfig.IsTolvaGames());

            root.curChannel = Ch.GooglePlay;
            // Text and link are joined with no separator, so the link follows the full stop
            // directly.
            Assert.Equal("Hi, Try this tank game, it's worth experiencing.https://play.google.com/store/apps/details?id=com.pelmor.Grendar",
                MyGameConfig.ShareText() + MyGameConfig.StoreURL());
        }
        finally
        {
            // The identifier is process-wide and would otherwise leak into later tests.
            Application.identifier = savedId;
            Tolva.Instance = null;
        }
    }
}
