using System;
using System.Diagnostics;
using System.Numerics;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.UI;

/// <summary>While a banner shows, the interface lays itself out in the part of the window it leaves free.</summary>
public sealed class BannerBandTests : IDisposable
{
    private sealed class OneBanner : IAdFillSource
    {
        public AdFill Fetch(string network, AdKind? kind, string adUnitId) => AdFill.Of(new AdCreative
        {
            Network = network, Kind = AdKind.Banner, AdUnitId = adUnitId, Advertiser = "Studio", Headline = "A game",
        });
    }

    private readonly IAdFillSource _before = AdNetworks.FillSource;

    public BannerBandTests()
    {
        AdScreen.Reset();
        AdNetworks.FillSource = new OneBanner();
    }

    public void Dispose()
    {
        AdNetworks.FillSource = _before;
        AdScreen.Reset();
    }

    private static BannerView ShowBanner(AdPosition position)
    {
        var banner = new BannerView("unit", AdSize.AnchoredAdaptive(AdOrientation.Landscape, AdSize.FullWidth), position);
        banner.LoadAd(new AdRequest.Builder().Build());
        var clock = Stopwatch.StartNew();
        while (AdScreen.Banner is null && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.NotNull(AdScreen.Banner);
        return banner;
    }

    [Theory]
    [InlineData(1280, 720, AdPosition.Bottom)]
    [InlineData(1920, 1080, AdPosition.Bottom)]
    [InlineData(1280, 720, AdPosition.Top)]
    public void ControlsAtEveryEdge_StayClearOfTheBand_AndTakeClicksWhereTheyAreDrawn(int w, int h, AdPosition position)
    {
        using var f = new UiFixture(w, h);
        // A button pinned to the bottom edge, one placed from the centre near the top edge, and a backdrop.
        var bottom = UiBuilder.Button(f.root, "Bottom", null, Vector2.Zero, new Vector2(200, 60));
        bottom.GetComponent<RectTransform>()!.SetAnchor(new Vector2(0.5f, 0));
        bottom.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 40);
        var top = UiBuilder.Button(f.root, "Top", null, new Vector2(0, 322), new Vector2(56, 56));
        int clicks = 0;
        bottom.onClick.AddListener(() => clicks++);
        f.Step();
        float plainScale = f.canvas.scaleFactor;

        ShowBanner(position);
        var (band, atTop) = AdScreen.BannerBand(w, h);
        Assert.InRange(band, 50, 90);
        Assert.Equal(position == AdPosition.Top, atTop);
        f.Step();

        foreach (var b in new[] { bottom, top })
        {
            var rt = b.GetComponent<RectTransform>()!;
            var r = rt.rect;
            var low = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(r.xMin, r.yMin));
            var high = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(r.xMax, r.yMax));
            // Screen y up from the bottom: the band is [0, band) at the bottom or (h - band, h] at the top.
            float freeLow = atTop ? 0 : band, freeHigh = atTop ? h - band : h;
            Assert.True(low.Y >= freeLow - 0.01f && high.Y <= freeHigh + 0.01f, $"{b.name} spans {low.Y}..{high.Y}, free {freeLow}..{freeHigh}");
        }
        // The layout keeps its height in reference units: it shrinks by the uncovered share.
        Assert.Equal(plainScale * (h - band) / h, f.canvas.scaleFactor, 4);

        var brt = bottom.GetComponent<RectTransform>()!;
        f.Click(RectTransformUtility.LocalPointToScreenPoint(brt, Vector2.Zero));
        Assert.Equal(1, clicks);

        // The banner gone, the layout is the window's again.
        AdScreen.Reset();
        f.Step();
        Assert.Equal(plainScale, f.canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(w / 2f, 40 * plainScale), RectTransformUtility.LocalPointToScreenPoint(brt, Vector2.Zero));
    }
}
