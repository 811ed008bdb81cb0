using System.Collections;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// A stage for the house ads until the welcome screen hosts them: the rotating icon and the video
/// panels over a plain backdrop. Remote configuration switches the catalogue on and starts its
/// downloads as in any run; the stage shows each kind once something of it is cached.
/// </summary>
public static class PromoCheckScene
{
    public const string Name = BattleNames.ScenePromoCheck;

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
        if (ProductSettings.Current.Backend is null) Log.Info("PromoCheck: no backend, so no remote configuration: the house ads stay off");
        StartCoroutine(ShowWhenCached(ads!));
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
