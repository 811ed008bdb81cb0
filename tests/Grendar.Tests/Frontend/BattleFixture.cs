using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Tests.Frontend;

/// <summary>A headless engine with the game's scenes, an in-memory store and the input the desktop backend writes.</summary>
public class BattleFixture : IDisposable
{
    protected readonly Engine Engine = new();

    public BattleFixture() : this(seed: 5) { }

    protected BattleFixture(int seed)
    {
        MyDefine.Reset();
        SettingsStore.Current = new SettingsStore(null);
        GameRandom.Seed(seed);
        InputFeed.Reset();
        PanelKeys.Reset();
        ModalPanel.Reset();
        AdCalls.ResetCounters();
        Screen.SetSize(1280, 720);
        GameBootstrap.Configure(Engine, new GameOptions());
    }

    public virtual void Dispose()
    {
        InputFeed.Reset();
        Engine.Dispose();
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Engine.Frame(1f / 60f); InputFeed.BeginFrame(); }
    }

    /// <summary>Loads a scene now and runs its first frames.</summary>
    protected void Open(string scene, int frames = 2)
    {
        Engine.LoadSceneNow(scene);
        Frames(frames);
    }

    /// <summary>A press in one frame and the release in the next, as a player's tap of a key.</summary>
    protected void Key(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        Frames(1);
        InputFeed.SetKey(key, false);
        Frames(1);
    }

    /// <summary>Finishes a requested scene load (it happens at the end of a frame).</summary>
    protected void Settle() => Frames(2);

    protected static T Find<T>(string name) where T : class
        => GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{name}\"");

    protected static GameObject Obj(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    protected static SceneControl Spawner => GameObject.FindWithTag(BattleNames.TagMyTank)!.GetComponent<SceneControl>()!;
    protected static Tank PlayerTank => GameObject.FindWithTag(BattleNames.TagMyTank)!.GetComponent<Tank>()!;

    protected static void Click(string buttonName) => Find<Button>(buttonName).onClick.Invoke();

    protected static int ClickSounds()
    {
        var sm = SoundManager.Instance;
        if (!sm.Alive()) return 0;
        int n = 0;
        for (int i = 0; i < sm!.transform.childCount; i++) if (sm.transform.GetChild(i).gameObject.name == "2DSound") n++;
        return n;
    }

    protected static Vector3 Pos(GameObject go) => go.transform.position;
}
