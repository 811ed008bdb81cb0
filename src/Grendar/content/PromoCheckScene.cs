using System.Collections;
using System.Numerics;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// A stage for the house ads until the welcome screen hosts them: the rotating icon and the video
/// panels over a plain backdrop. When remote configuration has given the catalogue no addresses, the
/// scene points it at the product's backend and switches both kinds on, then shows each kind once
/// something of it is cached.
/// </summary>
public static class PromoCheckScene
{
    public const string Name = "PromoCheck";

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var canvas = UiBuilder.Canvas("PromoCanvas");
        var root = canvas.gameObject;
        UiBuilder.Image(root, "Backdrop", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Color.FromHex("#27331F"));
        UiBuilder.Text(root, "Caption", "House ads", new Vector2(0, 330), new Vector2(600, 40), 26, Color.FromHex("#FFE27A"));
        var stage = root.AddComponent<PromoStage>();
        stage.icon = PromoUi.BuildIconAd(root, new Vector2(-540, 80));
        stage.video = PromoUi.BuildVideoAd(root);
    }
}

/// <summary>Shows the icon and a video as soon as the catalogue has them (see <see cref="PromoCheckScene"/>).</summary>
public sealed class PromoStage : Behaviour
{
    public MyIconAD? icon;
    public MyVideoAD? video;
    private const float MaxWaitSeconds = 60f;

    public override void Start()
    {
        var ads = Tolva.Instance.Alive() ? Tolva.Instance!.myAds : null;
        if (!ads.Alive()) { Log.Error("PromoCheck: no catalogue on the SDK object"); return; }
        if (string.IsNullOrEmpty(ads!.iconAdConfigURL) && string.IsNullOrEmpty(ads.videoAdConfigURL))
        {
            var backend = ProductSettings.Current.Backend;
            if (backend is null) { Log.Info("PromoCheck: no backend and no catalogue addresses; nothing to show"); return; }
            ads.iconAdConfigURL = backend + "/promo/icons.txt";
            ads.videoAdConfigURL = backend + "/promo/videos.txt";
            ads.showIconAd = ads.showVideoAd = true;
            ads.DownloadIconAdConfigTxt();
            ads.DownloadVideoAdConfigTxt();
        }
        StartCoroutine(ShowWhenCached(ads));
    }

    private IEnumerator ShowWhenCached(MyAds ads)
    {
        bool iconShown = false, videoShown = false;
        float waited = 0;
        while ((!iconShown || !videoShown) && waited < MaxWaitSeconds)
        {
            if (!iconShown && ads.HasIconAd()) { iconShown = true; icon?.ShowMyIconAd(); }
            if (!videoShown && ads.HasDownloadedVideoAdIdsList.Count > 0) { videoShown = true; video?.ShowMyVideoAd(); }
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
    }
}
