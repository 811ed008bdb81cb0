/*
 * Checks when a video player starts and stops, what its image shows and what reaches the log,
 * using a one-second clip that ffmpeg generates during the test. xUnit builds a new instance for
 * each test, so the engine and folder are fresh, but the log event, the decoder switch and the
 * missing-decoder flag are static and have to be put back in Dispose. Panel builds a hidden panel
 * with a player in it; a test then shows it and pumps engine frames by hand, since nothing
 * advances the engine by itself.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-player-").FullName;
    private readonly List<string> _lines = new();

    public VideoPlayerTests() => Log.Written += OnLine;

    /// <summary>
    /// Takes the lock because a line may arrive on another thread; the tests hold the same lock
    /// while they read the list.
    /// </summary>
    private void OnLine(bool error, string line) { lock (_lines) _lines.Add(line); }

    public void Dispose()
    {
        Log.Written -= OnLine;
        VideoDecoder.StopAll();
        VideoDecoder.HideFfmpegForTests = false;
        // This flag is static too: left set, it would suppress the line that another test counts.
        VideoPlayer._missingDecoderLogged = false;
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Clip()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        // Starts ffmpeg directly, so it works even while the decoder is told to hide it. The -y
        // switch lets a test call this twice and overwrite the same clip.
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i testsrc=size=64x36:rate=25 -t 1 -c:v libx264 -pix_fmt yuv420p {path}")
        { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(30_000));
        return path;
    }

    private (GameObject panel, VideoPlayer player, Image image) Panel(string url, Sprite? poster = null)
    {
        var panel = new GameObject("Panel");
        // Hidden before the components are added, so that url, size and poster are all set by the
        // time the player wakes.
        panel.SetActive(false);
        var go = panel.CreateChild("Video");
        var image = go.AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        player.targetImage = image;
        player.width = 64; player.height = 36;
        player.url = url;
        player.posterSprite = poster;
        return (panel, player, image);
    }

    private void FramesUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        // Each pass advances the engine by 16 ms but sleeps only 4 ms, which gives a decoder real
        // time to deliver; the 20 s limit is wall-clock time.
        while (!done()) { Assert.True(sw.Elapsed.TotalSeconds < 20, "timed out"); _engine.Frame(0.016f); Thread.Sleep(4); }
    }

    [Fact]
    public void Player_StartsWhenItsPanelShows_StopsWhenItHides_AndStopsWithItsScene()
    {
        var (panel, player, image) = Panel(Clip());
        _engine.Frame(0.016f);
        Assert.False(player.isPlaying);
        panel.SetActive(true);
        // No frame runs in between: showing the panel has to start playback within the call
        // itself.
        Assert.True(player.isPlaying);
        FramesUntil(() => player.framesShown >= 3);
        var texture = image.sprite!.texture;
        Assert.Equal((64, 36), (texture.width, texture.height));
        Assert.Contains(texture.pixels, b => b != 0);
        int version = texture.version;
        FramesUntil(() => texture.version > version + 2); // still moving

        panel.SetActive(false);
        Assert.False(player.isPlaying);
        panel.SetActive(true);
        Assert.True(player.isPlaying);
        EngineObject.Destroy(panel);
        // Destruction is checked after one more frame, unlike hiding, which has to stop playback
        // at once.
        _engine.Frame(0.016f);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void WithoutFfmpeg_ThePosterShows_AndTheLackIsLoggedOnce()
    {
        VideoDecoder.HideFfmpegForTests = true;
        var poster = new Sprite(new Texture2D(4, 4, "poster"));
        var a = Panel(Clip(), poster);
        var b = Panel(Clip(), poster);
        a.panel.SetActive(true);
        b.panel.SetActive(true);
        for (int i = 0; i < 5; i++) _engine.Frame(0.016f);
        Assert.Same(poster, a.image.sprite);
        Assert.Same(poster, b.image.sprite);
        Assert.False(a.player.isPlaying);
        // Two players ran five frames each, so a single line shows that the notice is shared
        // between players, not given per player.
        lock (_lines) Assert.Single(_lines, l => l.Contains("ffmpeg is not installed"));
    }

    [Fact]
    public void AFileThatDoesNotDecode_KeepsThePoster_AndIsLoggedOnce()
    {
        var bad = Path.Combine(_dir, "bad.mp4");
        File.WriteAllText(bad, "<html></html>");
        var poster = new Sprite(new Texture2D(4, 4, "poster"));
        var (panel, player, image) = Panel(bad, poster);
        panel.SetActive(true);
        FramesUntil(() => { lock (_lines) return _lines.Exists(l => l.Contains("does not play")); });
        // Ten more frames after the first message give the player the chance to repeat it.
        for (int i = 0; i < 10; i++) _engine.Frame(0.016f);
        Assert.Same(poster, image.sprite);
        lock (_lines) Assert.Single(_lines, l => l.Contains("does not play"));
    }
}
