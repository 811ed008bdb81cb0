/*
 * Runs the game's start-up against its own engine and checks two ways in: a start in a battle
 * scene, which must leave a persistent SDK object behind, and a resume at a chosen circle, which
 * must write its save slot. Much of the state involved is static, so the constructor sets it to
 * known values over a temporary folder and Dispose puts it back or resets it. xUnit builds a new
 * instance per fact, so both run around each test.
 */
using System;
using System.IO;
using Grendar.Content;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Tests.Frontend;

public sealed class StartupSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-startup-").FullName;
    private readonly Engine _engine = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// they are replaced there.
    /// </summary>
    private readonly ProductSettings _before = ProductSettings.Current;

    public StartupSceneTests()
    {
        Tolva.ResetForTests();
        DataPaths.Configure(_dir);
        SettingsStore.Current = new SettingsStore(null);
        ProductSettings.Current = ProductSettings.FromJson("""{ "channel": "HYKB" }""");
        Grendar.Battle.MyDefine.Reset();
        GameBootstrap.Configure(_engine, new GameOptions());
    }

    public void Dispose()
    {
        _engine.Dispose();
        Tolva.ResetForTests();
        AnalyticsService.Shutdown();
        ProductSettings.Current = _before;
        DataPaths.Configure(null);
        // A file still held open raises IOException, which is swallowed so that a leftover folder
        // does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EveryRun_PassesThroughTheStartupScene_SoTheSdkObjectExistsInTheSceneItOpens()
    {
        GameBootstrap.Start(_engine, "CaoDi");
        Assert.Equal("CaoDi", _engine.ActiveScene.name);
        var root = Tolva.Instance;
        Assert.True(root.Alive());
        Assert.True(root!.gameObject.IsPersistent);
        Assert.Equal(Tolva.Channel.HYKB, root.curChannel);
        Assert.NotNull(root.ads);
        Assert.NotNull(root.myAds);
        Assert.NotNull(root.gameObject.GetComponent<MyCloudConfig>());
        for (int i = 0; i < 5; i++) _engine.Frame(1f / 60f);
        // Going back to the first scene makes a second SDK object, which removes itself.
        _engine.LoadSceneNow(StartupScene.Name);
        _engine.Frame(1f / 60f);
        // Same shows that the first object survived, and the count of one shows that the second
        // was gone within a frame.
        Assert.Same(root, Tolva.Instance);
        Assert.Equal(1, EngineObject.CountObjectsOfType<Tolva>());
    }

    [Fact]
    public void StartingAtACircle_WritesTheSlotsFourKeysInOneTransaction()
    {
        using var store = new SettingsStore(Path.Combine(_dir, "settings.db"));
        // The finally block restores this store before the using declaration disposes the
        // temporary one, so Current is not left on a disposed store.
        var before = SettingsStore.Current;
        SettingsStore.Current = store;
        try
        {
            // Taken as a baseline, so that only commits made by the resume call are counted.
            int commits = store.Commits;
            GameBootstrap.ResumeAtCircle("XueDi", 7);
            Assert.Equal(commits + 1, store.Commits);
            var slot = Grendar.Frontend.GameKeys.SlotOf(Grendar.Battle.MyDefine.MapID.XueDi1)!;
            Assert.Equal((7, 1, 0, 1), (store.GetInt(slot.Circle), store.GetInt(slot.Wave), store.GetInt(slot.Score), store.GetInt(slot.RemainNum)));
        }
        finally { SettingsStore.Current = before; }
    }
}
