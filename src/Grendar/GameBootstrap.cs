using System.Collections.Generic;
using Grendar.Content;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar;

/// <summary>Run-wide choices the host passes to the game.</summary>
public sealed class GameOptions
{
    public bool Autopilot { get; init; }
    /// <summary>The privacy consent counts as given before the start (checks on a fresh data directory).</summary>
    public bool AcceptPrivacy { get; init; }
    /// <summary>
    /// The autopilot drives the whole application, not one battle: it waits out the splash and the
    /// loading panel, presses Play, picks a map and after a game over goes home and takes the other map.
    /// </summary>
    public bool Demo { get; init; }
    public static GameOptions Current { get; internal set; } = new();
}

/// <summary>Registers the game's scenes with an engine and answers what the host reports.</summary>
public static class GameBootstrap
{
    /// <summary>Where a run without <c>--scene</c> starts: the opening splash, then the welcome screen.</summary>
    public static string FirstScene => SplashScene.Name;

    private static readonly (string name, System.Action build)[] Scenes =
    {
        (StartupScene.Name, StartupScene.Build), (SplashScene.Name, SplashScene.Build), (WelcomeScene.Name, WelcomeScene.Build),
        (BattleNames.SceneCaoDi, BattleScene.BuildCaoDi), (BattleNames.SceneXueDi, BattleScene.BuildXueDi),
        (MenuScene.Name, MenuScene.Build), (RetiredBattleScene.Name, RetiredBattleScene.Build),
        (ShowcaseScene.Name, ShowcaseScene.Build), (EngineCheckScene.Name, EngineCheckScene.Build), (HostCheckScene.Name, HostCheckScene.Build), (RenderBenchScene.Name, RenderBenchScene.Build),
        (PromoCheckScene.Name, PromoCheckScene.Build), (SdkCheckScene.Name, SdkCheckScene.Build), (AdsCheckScene.Name, AdsCheckScene.Build),
    };

    /// <summary>Every scene a run can start at; known before any engine exists, so options are checked before anything is written.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = System.Array.ConvertAll(Scenes, s => s.name);

    /// <summary>The battle maps, the only scenes a resumed battle (<c>--circle</c>) can start at.</summary>
    public static bool IsBattleScene(string scene) => scene is BattleNames.SceneCaoDi or BattleNames.SceneXueDi;

    public static void Configure(Engine engine, GameOptions options)
    {
        GameOptions.Current = options;
        // This executable is the tank game unless the product's settings name another package.
        if (string.IsNullOrEmpty(Application.identifier)) Application.identifier = TolvaSDK.MyConsts.Grendar_GooglePlay_Identify;
        ContentResources.RegisterAll();
        Frontend.MyConst.Describe();
        ClipboardShareSheet.NoticeKey = "panel.shareCopied";
        LinkFallback.NoticeKey = "panel.noBrowser";
        // The studio's splash comes first: the consent dialog opens once it is over.
        TolvaSDK.Tolva.ConsentMayShow = static () => SceneManager.GetActiveScene().name != SplashScene.Name;
        foreach (var (name, build) in Scenes) engine.RegisterScene(name, build);
        Application.focusChanged -= Frontend.PlayerOptions.OnFocusChanged;
        Application.focusChanged += Frontend.PlayerOptions.OnFocusChanged;
    }

    /// <summary>
    /// Opens the start-up scene (the persistent SDK object) and then <paramref name="scene"/>; the SDK
    /// object survives the second load, so its components start in the first frame of that scene.
    /// </summary>
    public static void Start(Engine engine, string scene)
    {
        if (GameOptions.Current.AcceptPrivacy) Prefs.SetInt(TolvaSDK.Tolva.ShowPrivacyKey, 1);
        Frontend.DemoPilot.Reset();
        if (_resumeMap is { } map) { Battle.MyDefine.CurrentMapID = map; _resumeMap = null; }
        engine.LoadSceneNow(StartupScene.Name);
        // The SDK picked the system's language as it started; the player's own choice comes on top.
        Frontend.PlayerOptions.Apply();
        // The start-up scene holds nothing to see: named as the start, the run goes on as a normal start does.
        engine.LoadSceneNow(scene == StartupScene.Name ? FirstScene : scene);
    }

    /// <summary>Closes the SDK's services at exit; what analytics has not sent stays for the next run.</summary>
    public static void Stop()
    {
        TolvaSDK.CloudServices.Shutdown();
        TolvaSDK.AnalyticsService.Shutdown();
        GameServices.ResetCurrent();
    }

    /// <summary>
    /// Makes the next battle on <paramref name="scene"/> a resumed one at the start of circle
    /// <paramref name="circle"/>: writes save slot 1 of that map and selects it for the running engine,
    /// or for the one <see cref="Start"/> starts next (benchmarks, soak runs).
    /// </summary>
    public static void ResumeAtCircle(string scene, int circle)
    {
        var id = scene == BattleNames.SceneXueDi ? Battle.MyDefine.MapID.XueDi1 : Battle.MyDefine.MapID.CaoDi1;
        var slot = Frontend.GameKeys.SlotOf(id)!;
        // One transaction: a kill part-way must not leave a slot with the new circle and the old wave.
        Prefs.SetInts([(slot.Circle, circle), (slot.Wave, 1), (slot.Score, 0), (slot.RemainNum, 1)]);
        // The map choice belongs to the run: set now when one runs, else when the next one starts.
        if (Engine.CurrentOrNull is not null) Battle.MyDefine.CurrentMapID = id;
        else _resumeMap = id;
    }

    private static Battle.MyDefine.MapID? _resumeMap;

    /// <summary>Figures for the run report.</summary>
    public static void FillReport(Engine engine, Dictionary<string, object> extra)
    {
        extra["liveObjects"] = engine.LiveObjectCount;
        extra["scenesVisited"] = new List<string>(engine.ScenesLoaded);
        var player = GameObject.FindWithTag(Battle.BattleNames.TagMyTank);
        var sc = player?.GetComponent<Battle.SceneControl>();
        if (sc is not null)
        {
            extra["score"] = sc.score;
            extra["circle"] = sc.circle;
            extra["wave"] = sc.wave;
            extra["liveEnemies"] = GameObject.CountWithTag(Battle.BattleNames.TagEnemy);
        }
        var counters = engine.Counters;
        // Always present, so reports compare field by field.
        extra[Battle.EnemyTankBase.KillsCounter] = counters[Battle.EnemyTankBase.KillsCounter];
        extra[Battle.ButtonFireDismissial.LaunchedCounter] = counters[Battle.ButtonFireDismissial.LaunchedCounter];
        extra[Battle.Pickup.CollectedCounter] = counters[Battle.Pickup.CollectedCounter];
        extra[Frontend.ButtonReplay.ReplaysCounter] = counters[Frontend.ButtonReplay.ReplaysCounter];
    }
}
