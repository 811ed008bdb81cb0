/*
 * Tests tween easing and timing, the MP4 completeness check and the ffmpeg-backed video decoder.
 * Tweens advance only as the test calls Frame, so their timing is exact, while the decoder works
 * on its own thread and is polled against a stopwatch limit. Clips are generated by ffmpeg into a
 * temporary folder, so the decoder tests need it installed. xUnit builds a new instance per test,
 * giving each its own engine and folder.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Media;

public sealed class TweenAndVideoTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grendar-media-" + Guid.NewGuid().ToString("N"));

    public TweenAndVideoTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// StartCoroutine needs a component to run on; this one adds no behaviour of its own.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// OutQuad is 1 - (1 - t)², so t = 0.1 gives 1 - 0.81 = 0.19. Times outside 0 to 1 are clamped:
    /// unclamped, t = 1.7 would give 0.51 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.1f, 0.19f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 1.7f, 1f)]
    [InlineData(Ease.OutQuad, -1f, 0f)]
    public void Ease_GivesTheCurvesProgress(Ease ease, float t, float p) => Assert.Equal(p, Tween.Evaluate(ease, t), 4);

    [Fact]
    public void ScaleTween_FollowsTheCurveInGameTime_AndLandsOnTheEnd()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var target = new GameObject("t").transform;
        host.StartCoroutine(Tween.Scale(target, Vector3.Zero, Vector3.One, 0.3f, Ease.OutQuad));
        // No frame has run yet, so starting the coroutine must already apply the start value.
        Assert.Equal(Vector3.Zero, target.localScale);
        for (int i = 0; i < 15; i++) _engine.Frame(0.01f); // 0.15 s: half way in time
        Assert.Equal(0.75f, target.localScale.X, 2);
        // This brings the total to 0.45 s, past the 0.3 s duration, so the scale must equal the
        // end value exactly and not overshoot.
        for (int i = 0; i < 30; i++) _engine.Frame(0.01f);
        Assert.Equal(Vector3.One, target.localScale);
    }

    [Theory]
    [InlineData("ftyp+moov+mdat", true)]
    [InlineData("ftyp+mdat+moov", true)]
    [InlineData("ftyp+moov", false)]
    [InlineData("moov+ftyp+mdat", false)]
    [InlineData("ftyp+moov+mdat-cut", false)]
    [InlineData("", false)]
    public void Mp4Check_AcceptsOnlyWholeFiles(string layout, bool whole)
    {
        var ms = new MemoryStream();
        foreach (var part in layout.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each part becomes a box: a 4-byte big-endian size, a 4-byte type and a payload. The
            // size says 40 bytes, but a "-cut" part writes only 18, like a download that broke
            // off.
            var type = part[..4];
            int size = 8 + 32;
            ms.Write(new[] { (byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size });
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            ms.Write(new byte[part.EndsWith("-cut") ? 10 : 32]);
        }
        Assert.Equal(whole, Mp4Check.IsComplete(ms.ToArray()));
    }

    private string MakeClip()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        var p = Process.Start(new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i testsrc=size=64x36:rate=25 -t 1 -c:v libx264 -pix_fmt yuv420p {path}")
        { RedirectStandardError = true, UseShellExecute = false })!;
        // ExitCode can be read only once the process has ended, so the wait is asserted first.
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void Decoder_DeliversChangingFramesOffTheMainThread_LoopsPastTheEnd_AndStopsAtOnce()
    {
        Assert.NotNull(VideoDecoder.FfmpegPath);
        using var d = new VideoDecoder(MakeClip(), 64, 36, 25f);
        Assert.True(d.Start(), d.failure);
        // Four bytes per pixel, the size of one whole decoded frame.
        var a = new byte[64 * 36 * 4];
        var b = new byte[a.Length];
        var sw = Stopwatch.StartNew();
        // TryCopyLatest returns false until a frame is ready. The later limits count from this
        // same stopwatch, so they include the time spent here.
        while (!d.TryCopyLatest(a)) { Assert.True(sw.Elapsed.TotalSeconds < 20, "no first frame"); Thread.Sleep(5); }
        // A one-second clip keeps playing: frames go on well past 25.
        while (d.FramesDecoded < 40) { Assert.True(sw.Elapsed.TotalSeconds < 30, $"only {d.FramesDecoded} frames; {d.failure}"); Thread.Sleep(10); }
        Assert.True(d.TryCopyLatest(b));
        Assert.NotEqual(a, b);
        Assert.Null(d.failure);
        // The using declaration disposes the decoder again at the end, so Dispose must tolerate a
        // second call.
        d.Dispose();
        // Stopped: the worker ends and releases ffmpeg (the bound only ends a hang).
        while (!d.WorkerEnded) { Assert.True(sw.Elapsed.TotalSeconds < 60, "the worker never ended"); Thread.Sleep(5); }
    }

    [Fact]
    public void Decoder_StoppedAtAnyMomentOfItsStart_EndsQuietly()
    {
        // A worker thread that threw would end the whole test process here.
        var clip = MakeClip();
        // The fixed seed repeats the same delays of 0 to 39 ms, spreading the stops over different
        // moments of the start.
        var rng = new Random(7);
        var decoders = new System.Collections.Generic.List<VideoDecoder>();
        for (int i = 0; i < 30; i++)
        {
            var d = new VideoDecoder(clip, 64, 36);
            Assert.True(d.Start());
            Thread.Sleep(rng.Next(0, 40));
            d.Dispose();
            // Kept after disposal because WorkerEnded and failure are read once all have been
            // stopped.
            decoders.Add(d);
        }
        // Every worker has ended (the bound only ends a hang) without noting a failure.
        var sw = Stopwatch.StartNew();
        while (!decoders.TrueForAll(d => d.WorkerEnded)) { Assert.True(sw.Elapsed.TotalSeconds < 60, "a worker never ended"); Thread.Sleep(5); }
        Assert.All(decoders, d => Assert.Null(d.failure));
    }

    [Fact]
    public void Decoder_OfAFileThatIsNoVideo_ReportsAFailure()
    {
        var path = Path.Combine(_dir, "not.mp4");
        File.WriteAllText(path, "<html>not a video</html>");
        using var d = new VideoDecoder(path, 64, 36);
        // Start succeeds even for this file; the failure shows up later, so it has to be polled
        // for.
        Assert.True(d.Start());
        var sw = Stopwatch.StartNew();
        while (d.failure is null) { Assert.True(sw.Elapsed.TotalSeconds < 20); Thread.Sleep(10); }
        Assert.Equal(0, d.FramesDecoded);
    }
}
