using System;
using System.IO;
using Grendar.Battle;
using Grendar.Desktop;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// A real "CaoDi" battle for measuring: a settings store in a fresh temporary directory, a seeded
/// random source, the autopilot at the wheel and, for a busy battle, a resumed slot at circle 5 (six
/// tanks on the field at all times, three of them bosses).
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const float FrameDt = 1f / 60f;

    private readonly string _dir;
    private readonly SettingsStore _store;
    public Engine Engine { get; }
    public CollectionPolicy Collections { get; } = new();

    public BattleFixture(int seed = 1, int circle = 5, bool autopilot = true, string scene = "CaoDi")
    {
        _dir = Path.Combine(Path.GetTempPath(), "grendar-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        DataPaths.Configure(_dir);
        Log.ToConsole = false;
        Log.ResetCounters();
        _store = new SettingsStore(DataPaths.SettingsFile);
        SettingsStore.Current = _store;
        MyDefine.Reset();
        GameRandom.Seed(seed);
        Engine = new Engine();
        GameBootstrap.Configure(Engine, new GameOptions { Autopilot = autopilot });
        if (circle > 1) GameBootstrap.ResumeAtCircle(scene, circle);
        Engine.LoadSceneNow(scene);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>One frame as the host runs it: the engine's frame, then the host's heap policy.</summary>
    public void Frame()
    {
        Engine.Frame(FrameDt);
        Collections.AfterFrame(Engine.Clock.unscaledTime);
    }

    public GameObject Player => GameObject.FindWithTag(BattleNames.TagMyTank)
        ?? throw new InvalidOperationException("the battle has no player tank");

    public void Dispose()
    {
        Engine.Dispose();
        _store.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
