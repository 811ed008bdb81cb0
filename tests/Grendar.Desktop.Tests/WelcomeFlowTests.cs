/*
 * Plays the application from its start against a backend that xUnit's lifetime calls start before
 * each test and stop after it. Two tests launch the game as a headless child process under its
 * autopilot and judge it afterwards by its JSON report, settings database, log and ad cache. The
 * third runs the engine inside the test process: Step advances the frames, the demo pilot plays up
 * to the second welcome screen, and Press then works the buttons. That test replaces process-wide
 * state, so it puts it back in a finally block.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// The whole application headless against the real backend: the demo from the splash through battles
/// and back, and a player's round trip from the splash to a resumed slot.
/// </summary>
[Collection(InProcess.Name)]
public sealed class WelcomeFlowTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-flow-").FullName;
    private BackendServer _backend = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the tests must take the address from
    /// _backend.Url.
    /// </summary>
    public async Task InitializeAsync() => _backend = await BackendServer.StartAsync("http://127.0.0.1:0", Path.Combine(_dir, "backend"));

    public async Task DisposeAsync()
    {
        // The backend's data lies inside _dir, so the server stops before the folder goes; a file
        // still held only leaves the folder behind and does not fail the test.
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Demo_TwentyMinutes_GoesFromTheWelcomeScreenToBattlesAndBack()
    {
        var data = Path.Combine(_dir, "demo");
        var report = Path.Combine(_dir, "demo.json");
        // At 60 frames a second, 72000 frames are 1200 seconds, the twenty minutes of the test's
        // name. The fixed seed belongs with the exact scene order expected below.
        var (code, output) = DesktopProcess.Run($"--headless --autopilot --frames 72000 --seed 1 --backend {_backend.Url} --data-dir \"{data}\" --report \"{report}\"", 300_000);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        var scenes = new List<string>();
        foreach (var s in r.GetProperty("scenesVisited").EnumerateArray()) scenes.Add(s.GetString()!);
        // Checked before GetRange(0, 10), which would throw on a shorter list without saying which
        // scenes were reached.
        Assert.True(scenes.Count >= 10, string.Join(", ", scenes));
        // Each battle ends after its look at the pause and save panels; the records come between battles, and the cycle goes on.
        Assert.Equal(new[] { "Startup", "Splash", "WelcomeScene", "CaoDi", "WelcomeScene", "menu", "WelcomeScene", "XueDi", "WelcomeScene", "menu" }, scenes.GetRange(0, 10));
        Assert.Equal(0, r.GetProperty("errorsLogged").GetInt32());
        Assert.Equal(0, r.GetProperty("unhandledExceptions").GetInt32());
        Assert.True(r.GetProperty("kills").GetInt32() > 0);

        using (var store = new SettingsStore(Path.Combine(data, "settings.db")))
        {
            Assert.Equal(1, store.GetInt("showPrivacy"));
            Assert.True(store.GetInt("HightestScore") > 0);
            // The ten scenes checked above include two battles, CaoDi and XueDi, hence at least 2.
            Assert.True(store.GetInt("playTime") >= 2);
        }
        var cache = Path.Combine(data, "ADCache");
        Assert.NotEmpty(Directory.GetFiles(cache, "*.mp4"));
        Assert.Contains(Directory.GetFiles(cache), f => !f.EndsWith(".mp4", StringComparison.Ordinal) && !f.EndsWith(".tmp", StringComparison.Ordinal));
        // On the returns the house ads were up: the pilot closed a video before pressing Play.
        var log = File.ReadAllText(Path.Combine(data, "log", "grendar.log"));
        Assert.Contains("autopilot: closing the house-ad video", log);
        Assert.Contains("autopilot: house-ad icon shown", log);
    }

    [Fact]
    public void Demo_ShowsEveryScreen_InItsFirstTwoMinutes()
    {
        var data = Path.Combine(_dir, "demo2");
        var report = Path.Combine(_dir, "demo2.json");
        // 7200 frames are two minutes at 60 a second. Only the presence of each scene and log line
        // is checked here, not the order.
        var (code, output) = DesktopProcess.Run($"--headless --autopilot --frames 7200 --seed 2 --backend {_backend.Url} --data-dir \"{data}\" --report \"{report}\"", 300_000);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var scenes = new List<string>();
        foreach (var s in doc.RootElement.GetProperty("scenesVisited").EnumerateArray()) scenes.Add(s.GetString()!);
        foreach (var scene in new[] { "Splash", "WelcomeScene", "CaoDi", "menu", "XueDi" }) Assert.Contains(scene, scenes);
        var log = File.ReadAllText(Path.Combine(data, "log", "grendar.log"));
        foreach (var line in new[] { "autopilot: accepting the privacy policy", "loading finished", "autopilot: pause", "autopilot: the save panel",
                     "autopilot: Records", "autopilot: Options", "autopilot: closing the house-ad video" })
            Assert.Contains(line, log);
    }

    [Fact]
    public void Player_FromTheSplashThroughABattle_BackHome_AndIntoASavedSlot()
    {
        var data = Path.Combine(_dir, "player");
        // The settings, the store and the data path are static, so the old settings and store are
        // kept for the finally block. The replacements are in place before the engine is
        // configured and started.
        var oldSettings = ProductSettings.Current;
        var oldStore = SettingsStore.Current;
        DataPaths.Configure(data);
        ProductSettings.Current = ProductSettings.Load(null, null, new Dictionary<string, string> { ["backend"] = _backend.Url });
        var store = new SettingsStore(Path.Combine(data, "settings.db"));
        SettingsStore.Current = store;
        MyDefine.Reset();
        GameRandom.Seed(3);
        Log.ResetCounters();
        AdScreen.AutoDismiss = true;   // nobody watches: full-window ads close once they may
        var engine = new Engine();
        try
        {
            GameBootstrap.Configure(engine, new GameOptions { Autopilot = true, Demo = true });
            // Stored before the game starts, so that the load panel has a slot to offer: the score
            // of 700 must show on its label and circle 2 must come back in the resumed battle.
            SaveSlots.Save(GameKeys.SlotOf(false, 1), new SlotSave(Wave: 3, Circle: 2, Score: 700, Life: 15, MissalNum: 4, RemainNum: 2));
            GameBootstrap.Start(engine, SplashScene.Name);
            // The condition below reads this one reference before every frame, so it relies on the
            // list growing as scenes load. Startup, Splash, WelcomeScene, CaoDi and WelcomeScene
            // make five, which is the second welcome visit.
            var loaded = engine.ScenesLoaded;
            // The demo hand drives up to the second visit of the welcome screen; the player takes over there.
            Step(engine, () => loaded.Count >= 5, 200_000);
            Assert.Equal(WelcomeScene.Name, engine.ActiveScene.name);
            // A missing object, a missing component and a disabled pilot all fail here, since both
            // null and false are "not true".
            Assert.False(Find<DemoPilot>(SdkObject.Name)?.enabled is not true, "no demo hand on the SDK object");
            // Left enabled, the pilot would go on playing alongside the presses below. The 90
            // frames that follow, a second and a half, show that the welcome screen then stays
            // put.
            Find<DemoPilot>(SdkObject.Name)!.enabled = false;
            Step(engine, null, 90);
            Assert.Equal(WelcomeScene.Name, engine.ActiveScene.name);
            var ui = Find<WelcomeUI>("WelcomeRoot")!;
            Assert.False(ui.loadingPanel!.activeSelf);   // only the first visit shows it
            // The best score depends on how the demo battle went, so the label is compared with
            // the store and not with a fixed number.
            Assert.Equal(store.GetInt(GameKeys.HightestScore).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.highScores!.text);
            Press("ButtonPlay");
            Press("CaoDiLoad");
            Assert.True(ui.caoDiLoadUI!.activeSelf);
            Assert.Equal("700", ui.caoDiScoreText1!.text);
            Press("CaoDi1");
            // Gives the scene change asked for by the slot button a few frames to take place
            // before the battle is inspected.
            Step(engine, null, 3);

            Assert.Equal(new[] { "Startup", "Splash", "WelcomeScene", "CaoDi", "WelcomeScene", "CaoDi" }, engine.ScenesLoaded);
            var sc = GameObject.FindWithTag(BattleNames.TagMyTank)!.GetComponent<SceneControl>()!;
            Assert.Equal(MyDefine.MapID.CaoDi1, MyDefine.CurrentMapID);
            Assert.Equal(2, sc.circle);
            // The battle may already have run for a frame or two, so the score is only required
            // not to fall below the slot's 700.
            Assert.True(sc.score >= 700);
            Assert.Equal(1, store.GetInt("showPrivacy"));
            Assert.True(store.GetInt(GameKeys.HightestScore) > 0);
            // One battle played by the demo pilot and one resumed from the slot.
            Assert.Equal(2, store.GetInt(GameKeys.PlayTime));
            Assert.True(store.GetInt(GameKeys.KillNum) > 0);
            Assert.Equal(0, Log.ErrorCount);
            Assert.Equal(0, Log.ExceptionCount);
        }
        finally
        {
            // The game is stopped before its store is closed, and only then do the earlier
            // settings return. Without this, later tests in the same process would inherit a
            // closed store and a deleted data folder.
            engine.Dispose();
            GameBootstrap.Stop();
            store.Dispose();
            SettingsStore.Current = oldStore;
            ProductSettings.Current = oldSettings;
            DataPaths.Configure(null);
            AdScreen.AutoDismiss = false;
            MyDefine.Reset();
        }
    }

    /// <summary>
    /// Gives null both when no object has the name and when the object lacks the component.
    /// </summary>
    private static T? Find<T>(string name) where T : class => GameObject.Find(name)?.GetComponent<T>();

    /// <summary>
    /// Calls the click listeners directly, with no pointer and no frame in between, so a panel can
    /// be checked right after the call. The test itself has to make sure that the button is usable.
    /// </summary>
    private static void Press(string name)
    {
        var b = GameObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button \"{name}\" on screen");
        Assert.True(b.IsInteractable(), name);
        b.onClick.Invoke();
    }

    /// <summary>Frames of 1/60 s until <paramref name="done"/> holds (the count only bounds a hang), or exactly <paramref name="frames"/>.</summary>
    private static void Step(Engine engine, Func<bool>? done, int frames)
    {
        // The condition is tested before each frame, so one that already holds costs no frames;
        // with no condition the loop runs the full count, such as 90 frames for 1.5 seconds.
        for (int i = 0; i < frames && (done is null || !done()); i++)
        {
            // The ad screen is advanced by the same 1/60 s as the engine, so its timing keeps pace
            // with the game.
            engine.Frame(1f / 60f);
            AdScreen.Tick(1f / 60f);
            InputFeed.BeginFrame();
        }
        // Where it stood, so that a run that stalls says why.
        if (done is not null)
        {
            // The message is built even when the condition holds, so it has to cope with a scene
            // that has no player's tank.
            var tank = GameObject.FindWithTag(BattleNames.TagMyTank);
            Assert.True(done(), $"the flow did not get there: scenes {string.Join(", ", engine.ScenesLoaded)}, frame {engine.Clock.frameCount}, " +
                                $"time scale {Time.timeScale}, modal panel {ModalPanel.IsOpen}, stopped {MyDefine.stoped}, " +
                                $"player's tank {(tank is null ? "none" : $"at {tank.transform.position} with life {tank.GetComponent<Tank>()?.life}")}, " +
                                $"enemies {GameObject.CountWithTag(BattleNames.TagEnemy)}");
        }
    }
}
