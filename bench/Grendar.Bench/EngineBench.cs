using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// The engine's own cost per frame: 1,000 objects, each with one behaviour whose Update does a little
/// work, against the same work done in a plain loop (the difference is the engine's overhead).
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    public sealed class Spinner : Behaviour
    {
        public float angle;
        public override void Update() => angle += 90f * Time.deltaTime;
    }

    private Engine _engine = null!;
    private float[] _plain = null!;

    [Params(1000)] public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("spinner") { tag = i % 10 == 0 ? "Enemy" : "Untagged" };
            go.transform.position = new Vector3(i, 0, 0);
            go.AddComponent<Spinner>();
        }
        _plain = new float[Objects];
        for (int i = 0; i < 10; i++) _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "engine frame, 1000 behaviours")]
    public void Frame() => _engine.Frame(1f / 60f);

    [Benchmark(Baseline = true, Description = "same work in a plain loop")]
    public void PlainLoop()
    {
        var a = _plain;
        for (int i = 0; i < a.Length; i++) a[i] += 90f * (1f / 60f);
    }

    [Benchmark(Description = "tag lookup (100 of 1000 tagged)")]
    public int TagCount() => GameObject.CountWithTag("Enemy");
}
