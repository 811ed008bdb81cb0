using System;
using BenchmarkDotNet.Attributes;
using Grendar.Content;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Bench;

/// <summary>
/// The SDK's pooled button sound at steady state: a click, then the frames until its 0.1 s clip has
/// ended and the sound object is back in the pool. After warm-up a play takes a waiting object and
/// allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    private Engine _engine = null!;
    public const int FramesPerPlay = 8;

    [GlobalSetup]
    public void Setup() => _engine = NewPlayer();

    [GlobalCleanup]
    public void Cleanup() => Dispose(_engine);

    [Benchmark(Description = "button sound through the pool, play and 8 frames")]
    public void PlayAndReturn() => PlayOnce(_engine);

    internal static Engine NewPlayer()
    {
        ContentResources.RegisterAll();
        var engine = new Engine();
        new GameObject("MyPool").AddComponent<MyPool>();
        var go = new GameObject("MySound");
        go.SetActive(false);
        go.AddComponent<MySound>().buttonSound = AudioClip.Create("click", 2205, 1, 22050);
        go.SetActive(true);
        for (int i = 0; i < 200; i++) PlayOnce(engine);
        return engine;
    }

    internal static void PlayOnce(Engine engine)
    {
        MySound.PlayBtnSound();
        for (int f = 0; f < FramesPerPlay; f++) engine.Frame(1f / 60f);
    }

    internal static void Dispose(Engine engine)
    {
        engine.Dispose();
        MyPool.Instance = null;
        MySound.Instance = null;
    }

    /// <summary><c>-- sound [plays]</c>: bytes allocated per play after warm-up, measured on this thread.</summary>
    public static int Run(int plays)
    {
        var engine = NewPlayer();
        // Frames alone, to take the engine's own share (none expected) out of the figure.
        long f0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < plays * FramesPerPlay; i++) engine.Frame(1f / 60f);
        long framesOnly = GC.GetAllocatedBytesForCurrentThread() - f0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < plays; i++) PlayOnce(engine);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int pooled = MyPool.Instance!.CountWaiting(MySound.AudioSourceResource);
        Dispose(engine);
        Console.WriteLine($"pooled button sound: {plays} plays, {bytes} B allocated ({(double)bytes / plays:0.###} B per play; frames alone {framesOnly} B), {pooled} sound objects in the pool");
        return bytes - framesOnly > 0 ? 1 : 0;
    }
}
