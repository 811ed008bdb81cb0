using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.TestSupport;
using Xunit;

namespace Grendar.Sdk.Tests.CrossPromotion;

/// <summary>
/// A loopback server that misbehaves on purpose: a text that never ends, a 2 GB Content-Length, HTML
/// served as an image, a video cut off halfway, a truncated video sent with a matching length, a 404
/// in the middle of a chain. Every case must end within its timeout with nothing broken in the cache
/// and the chain stopped where the failure is.
/// </summary>
public sealed class HostilePromoServerTests : IAsyncLifetime
{
    private PromoFixture _f = null!;
    private LoopbackServer _server = null!;
    private readonly ConcurrentDictionary<string, (string type, byte[] body)> _files = new();
    private string _base = "";

    public async Task InitializeAsync()
    {
        _f = new PromoFixture();
        await _f.StartBackendAsync(); // only for the media of the default catalogue
        foreach (var name in new[] { "skyhook-rally.png", "harbor-keeper.png", "mole-miner.png", "skyhook-rally.mp4", "harbor-keeper.mp4" })
            _files["/good/" + name] = (name.EndsWith(".png") ? "image/png" : "video/mp4", File.ReadAllBytes(_f.CatalogueFile("media/" + name)));
        _server = new LoopbackServer(Answer);
        _base = _server.Url("");
        _f.ads.showIconAd = _f.ads.showVideoAd = true;
    }

    public async Task DisposeAsync()
    {
        _server.Dispose();
        await _f.DisposeAsync();
    }

    /// <summary>Answers one request; the server closes the connection afterwards, and a client that hung up ends the answer quietly.</summary>
    private async Task Answer(string path, Stream s, CancellationToken stop)
    {
        async Task Head(string status, string type, long? length)
            => await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: {type}\r\n" +
                (length is { } l ? $"Content-Length: {l}\r\n" : "") + "Connection: close\r\n\r\n"));
        switch (path)
        {
            case "/endless.txt":
                await Head("200 OK", "text/plain", null);
                var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1\tname\tpkg\t50\tx\ty\tz\n", 2000)));
                while (!stop.IsCancellationRequested) await s.WriteAsync(chunk, stop);
                break;
            case "/huge.png":
                await Head("200 OK", "image/png", 2L << 30);
                await s.WriteAsync(new byte[1000]);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/html.png":
                var html = Encoding.UTF8.GetBytes("<!doctype html><html><body>Sorry, we moved</body></html>");
                await Head("200 OK", "image/png", html.Length);
                await s.WriteAsync(html);
                break;
            case "/cut.mp4":
                var full = _files["/good/skyhook-rally.mp4"].body;
                await Head("200 OK", "video/mp4", full.Length);
                await s.WriteAsync(full.AsMemory(0, full.Length / 2));
                break;
            case "/short.mp4":
                var whole = _files["/good/skyhook-rally.mp4"].body;
                await Head("200 OK", "video/mp4", whole.Length / 2);
                await s.WriteAsync(whole.AsMemory(0, whole.Length / 2));
                break;
            default:
                if (_files.TryGetValue(path, out var f)) { await Head("200 OK", f.type, f.body.Length); await s.WriteAsync(f.body); }
                else { await Head("404 Not Found", "text/plain", 9); await s.WriteAsync("not found"u8.ToArray()); }
                break;
        }
    }

    private void Serve(string path, string text) => _files[path] = ("text/plain", Encoding.UTF8.GetBytes(text));

    private static string Icons(params (int priority, string link)[] rows) => string.Join('\n', rows.Select((r, i) =>
        $"{i + 1}\tApp{i + 1}\tcom.pelmor.App{i + 1}\t{r.priority}\t{r.link}\thttps://example.com/{i + 1}\t-").Prepend("header"));

    private static string Videos(params (int priority, string link)[] rows) => string.Join('\n', rows.Select((r, i) =>
        $"{i + 1}\tApp{i + 1}\tcom.pelmor.App{i + 1}\t{r.priority}\t{r.link}\thttps://example.com/{i + 1}\t1\tTitle\t-").Prepend("header"));

    /// <summary>Steps until every routine (text download and chain) has ended, then checks the cache.</summary>
    private void RunToEnd()
    {
        _f.Pump(() => _f.engine.Routines.Count == 0, seconds: 60);
        _f.AssertCacheSound();
    }

    [Fact]
    public void ATextThatNeverEnds_StopsAtTheCap_AndReadsNothing()
    {
        _f.ads.iconAdConfigURL = _base + "/endless.txt";
        _f.ads.DownloadIconAdConfigTxt();
        RunToEnd();
        Assert.Empty(_f.ads.IconAdIdsList);
        Assert.False(Directory.Exists(_f.CacheDir));
    }

    [Theory]
    [InlineData("/missing.png")]   // 404 in the middle of the chain
    [InlineData("/html.png")]      // a web page where an image should be
    [InlineData("/huge.png")]      // 2 GB announced
    public void AFailedIconDownload_EndsTheChainThere_AndCachesNothingOfIt(string bad)
    {
        Serve("/icons.txt", Icons((150, _base + "/good/skyhook-rally.png"), (140, _base + bad), (130, _base + "/good/harbor-keeper.png")));
        _f.ads.iconAdConfigURL = _base + "/icons.txt";
        _f.ads.DownloadIconAdConfigTxt();
        RunToEnd();
        Assert.Equal(new[] { 1 }, _f.ads.HasDownloadedIconAdIdsList);
        Assert.Equal(new[] { _f.IconPath(_base + "/good/skyhook-rally.png") }, Directory.GetFiles(_f.CacheDir));
    }

    [Theory]
    [InlineData("/cut.mp4")]     // the connection closes halfway through the announced length
    [InlineData("/short.mp4")]   // half a file sent as if it were whole
    [InlineData("/missing.mp4")]
    public void AFailedVideoDownload_EndsTheChainThere_AndLeavesNoFile(string bad)
    {
        Serve("/videos.txt", Videos((150, _base + bad), (140, _base + "/good/harbor-keeper.mp4")));
        _f.ads.videoAdConfigURL = _base + "/videos.txt";
        _f.ads.DownloadVideoAdConfigTxt();
        RunToEnd();
        Assert.Empty(_f.ads.HasDownloadedVideoAdIdsList);
        Assert.Empty(Directory.GetFiles(_f.CacheDir));
        Assert.False(_f.ads.HasVideoAd());
    }

    [Fact]
    public void AGoodVideoChain_CachesEachFileWhole()
    {
        Serve("/videos.txt", Videos((150, _base + "/good/skyhook-rally.mp4"), (140, _base + "/good/harbor-keeper.mp4")));
        _f.ads.videoAdConfigURL = _base + "/videos.txt";
        _f.ads.DownloadVideoAdConfigTxt();
        RunToEnd();
        Assert.Equal(new[] { 1, 2 }, _f.ads.HasDownloadedVideoAdIdsList);
        Assert.Equal(_files["/good/skyhook-rally.mp4"].body, File.ReadAllBytes(_f.VideoPath(_base + "/good/skyhook-rally.mp4")));
    }
}
