using System;
using System.IO;
using System.Numerics;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// A player's round trip, in this process through the input feed at the screen points a player clicks
/// (the same points the window smoke tests use), from a first start (the consent dialog, the splash,
/// the loading panel): resume a saved slot from the welcome screen, pause with Escape and resume, save
/// into another slot, go back to the welcome screen, resume that slot; the battle is at the saved
/// circle, wave and score.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SaveResumeFlowTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-saveresume-").FullName;
    private readonly ProductSettings _settingsBefore = ProductSettings.Current;
    private readonly SettingsStore _storeBefore = SettingsStore.Current;
    private readonly SettingsStore _store;
    private readonly Engine _engine;

    public SaveResumeFlowTests()
    {
        DataPaths.Configure(_dir);
        ProductSettings.Current = ProductSettings.Load(null, null);
        _store = new SettingsStore(Path.Combine(_dir, "settings.db"));
        SettingsStore.Current = _store;
        Screen.SetSize(1280, 720);
        InputFeed.Reset();
        EventSystem.Reset();
        Tolva.ResetForTests();
        MyPool.ResetForTests();
        MySound.ResetForTests();
        GameRandom.Seed(5);
        Log.ResetCounters();
        _engine = new Engine();
    }

    public void Dispose()
    {
        _engine.Dispose();
        GameBootstrap.Stop();
        Tolva.ResetForTests();
        AnalyticsService.Shutdown();
        _store.Dispose();
        SettingsStore.Current = _storeBefore;
        ProductSettings.Current = _settingsBefore;
        DataPaths.Configure(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Seconds(float s)
    {
        for (int i = 0, n = (int)MathF.Round(s / Dt); i < n; i++)
        {
            _engine.Frame(Dt);
            AdScreen.Tick(Dt);
            InputFeed.BeginFrame();
        }
    }

    /// <summary>A click at a point of the 1280×720 screen, counted from its top-left corner as a player sees it.</summary>
    private void Click(int x, int y)
    {
        var p = new Vector2(x, 720 - y);
        InputFeed.SetPointer(p);
        Seconds(0.3f);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, true);
        Seconds(0.15f);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, false);
        Seconds(0.9f);
    }

    private void Key(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        Seconds(0.15f);
        InputFeed.SetKey(key, false);
        Seconds(0.8f);
    }

    [Fact]
    public void SaveBackAndResume_ThroughThePanels()
    {
        _store.SetInts(new (string, int)[]
        {
            ("CaoDi1RemainNum", 3), ("CaoDi1MissalNum", 6), ("CaoDi1Wave", 4), ("CaoDi1Circle", 3),
            ("CaoDi1Score", 2500), ("CaoDi1Life", 20), ("isSavedCaoDi1", 1),
        });
        var log = new System.Collections.Generic.List<string>();
        Action<bool, string> grab = (_, line) => { lock (log) log.Add(line); };
        Log.Written += grab;
        try
        {
            GameBootstrap.Configure(_engine, new GameOptions());
            GameBootstrap.Start(_engine, GameBootstrap.FirstScene);
            // Screen points: the consent dialog's Accept (820,628); Play (640,365), the grassland's Load
            // battle (495,510), slot n at y = 202 + 78 n, the save button (965,38), the save panel's
            // Close (640,535), the pause panel's Back (640,385).
            Seconds(2.5f);
            Click(820, 628);
            Seconds(5.5f);
            Click(640, 365); Click(495, 510); Click(640, 280);
            Seconds(2f);
            Key(KeyCode.Escape); Key(KeyCode.Escape);
            Click(965, 38); Click(640, 358); Click(640, 535);
            Key(KeyCode.Escape); Click(640, 385);
            Seconds(1f);
            Click(640, 365); Click(495, 510); Click(640, 358);
            Seconds(2f);
            Key(KeyCode.Escape);
        }
        finally { Log.Written -= grab; }

        string all = string.Join("\n", log);
        Assert.Contains("privacy policy accepted", all);
        Assert.Contains("splash over", all);
        Assert.Contains("loading finished: entering the game", all);
        Assert.Contains("SceneControl: resuming CaoDi1 at circle 3, wave 4, score 2500", all);
        // The save from the resumed battle: circle 3, the next wave to generate (5), the score.
        Assert.Contains("SceneControl: resuming CaoDi2 at circle 3, wave 5, score 2500", all);
        Assert.Equal(1, _store.GetInt("showPrivacy"));
        Assert.Equal(1, _store.GetInt("isSavedCaoDi2"));
        Assert.Equal(3, _store.GetInt("CaoDi2Circle"));
        Assert.Equal(5, _store.GetInt("CaoDi2Wave"));
        Assert.Equal(2500, _store.GetInt("CaoDi2Score"));
        Assert.Equal(BattleNames.SceneCaoDi, _engine.ActiveScene.name);
        Assert.Equal(3, GameObject.FindWithTag(BattleNames.TagMyTank)!.GetComponent<SceneControl>()!.circle);
        Assert.Equal(0, _engine.ExceptionsLogged);
    }
}
