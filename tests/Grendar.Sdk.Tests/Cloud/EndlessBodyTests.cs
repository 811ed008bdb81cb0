using System;
using System.Collections.Concurrent;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;
using Grendar.TestSupport;
using TolvaSDK;
using Xunit;
using Xunit.Abstractions;

namespace Grendar.Sdk.Tests.Cloud;

/// <summary>Runs alone, so the process's allocation count is this test's own.</summary>
[CollectionDefinition(nameof(EndlessBodyTests), DisableParallelization = true)]
public sealed class MeasuredAlone { }

/// <summary>
/// Every exchange of the SDK and the game services with a server, once against a sane answer and
/// once against a server whose body never ends. The client must hang up at its cap: the server
/// counts what it managed to send before that, and the bytes the process allocated meanwhile are
/// measured against the sane run.
/// </summary>
[Collection(nameof(EndlessBodyTests))]
public sealed class EndlessBodyTests : IDisposable
{
    private const long MiB = 1 << 20;
    private readonly ITestOutputHelper _out;
    private readonly SdkFixture _f = new();
    private readonly LoopbackServer _server;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<long>> _endless = new();
    private static readonly byte[] Picture = ImageCodec.EncodePng(new Texture2D(4, 4, "ad"));
    private static readonly byte[] Video = new byte[64 * 1024];

    public EndlessBodyTests(ITestOutputHelper output)
    {
        _out = output;
        _server = new LoopbackServer(Answer);
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>A path marked endless streams JSON-looking bytes until the client hangs up; any other gets a sane answer.</summary>
    private async Task Answer(string path, Stream s, CancellationToken stop)
    {
        var key = path.Split('?')[0];
        if (_endless.TryGetValue(key, out var done))
        {
            var endlessType = key.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "application/json";
            await LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: {endlessType}\r\nConnection: close\r\n\r\n{{\"values\":{{\"k\":\"", stop);
            var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            long sent = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await s.WriteAsync(chunk, stop);
                    sent += chunk.Length;
                }
            }
            catch (Exception) { /* the client hung up: what it was sent until then is the figure */ }
            done.TrySetResult(sent);
            return;
        }
        (string type, byte[] body) = key switch
        {
            "/pic.png" => ("image/png", Picture),
            "/v.mp4" => ("video/mp4", Video),
            "/icons.txt" => ("text/plain", "index\tname\n1\tA\tcom.a\t50\t/pic.png\thttps://example.com\t-\n"u8.ToArray()),
            "/config" => ("application/json", "{\"values\":{\"k\":\"v\"}}"u8.ToArray()),
            "/leaderboards/b" => ("application/json", "{\"entries\":[]}"u8.ToArray()),
            _ when key.StartsWith("/ads/", StringComparison.Ordinal) => ("application/json",
                "{\"kind\":\"interstitial\",\"headline\":\"h\",\"icon\":\"/pic.png\",\"picture\":\"/pic.png\"}"u8.ToArray()),
            _ => ("application/json", "{\"status\":\"ok\"}"u8.ToArray()),
        };
        await LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", stop);
        await s.WriteAsync(body, stop);
    }

    /// <summary>Each call site, the path it asks for, and the cap its answer has.</summary>
    public static TheoryData<string, string, long> Sites => new()
    {
        { "health check", "/health", CloudServices.MaxHealthBytes },
        { "remote configuration", "/config", RemoteConfig.MaxBodyBytes },
        { "analytics upload", "/analytics/events", AnalyticsService.MaxAnswerBytes },
        { "score post", "/leaderboards/b", GameServices.MaxBoardBytes },
        { "board read", "/leaderboards/b", GameServices.MaxBoardBytes },
        { "ad description", "/ads/main/interstitial", AdServerFill.MaxDescriptionBytes },
        { "ad picture", "/pic.png", AdServerFill.MaxPictureBytes },
        { "house-ad text", "/icons.txt", MyAds.MaxTextBytes },
        { "house-ad icon", "/pic.png", MyAds.MaxIconBytes },
        { "house-ad video", "/v.mp4", MyAds.MaxVideoBytes },
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public async Task EndlessBody_IsCutAtTheCap_AndMemoryStaysNearTheSaneRun(string site, string path, long cap)
    {
        long sane = await Allocated(() => Call(site));
        var served = _endless[path] = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        long hostile = await Allocated(() => Call(site));
        long sent = await served.Task.WaitAsync(TimeSpan.FromSeconds(60));
        _out.WriteLine($"{site}: sane answer {sane / 1024} KiB allocated; endless body {hostile / 1024} KiB allocated, {sent / 1024} KiB sent before the client hung up (cap {cap / 1024} KiB)");
        // Loopback socket buffers hold a few MiB; a client that buffered the body until its timeout takes gigabytes.
        Assert.True(sent < cap + 16 * MiB, $"{site} read {sent / MiB} MiB of an endless body");
        // A body read up to its cap may be held twice while its buffer grows.
        Assert.True(hostile < sane + 3 * cap + 16 * MiB, $"{site} allocated {hostile / MiB} MiB on an endless body");
    }

    private static async Task<long> Allocated(Func<Task> call)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        await call();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    private string Base => _server.Url("");

    private async Task Call(string site)
    {
        switch (site)
        {
            case "health check":
                await new CloudServices(Base).CheckAndFixDependenciesAsync();
                break;
            case "remote configuration":
            {
                var services = new CloudServices(Base);
                try { await services.RemoteConfig.FetchAsync(TimeSpan.Zero); }
                catch (CloudException) { }
                break;
            }
            case "analytics upload":
            {
                using var a = new AnalyticsService(Path.Combine(_f.Dir, "outbox-" + Guid.NewGuid().ToString("N") + ".db"), Base, 100, startUploader: false);
                a.AddDesignEvent("e");
                await a.UploadPendingAsync();
                break;
            }
            case "score post":
            case "board read":
            {
                using var g = new GameServices(null, Base, "p");
                var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                g.Authenticate(_ => { });
                if (site == "score post") g.ReportScore(5, "b", _ => done.TrySetResult());
                else g.LoadBoard("b", _ => done.TrySetResult());
                await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
                break;
            }
            case "house-ad text":
            case "house-ad icon":
            case "house-ad video":
            {
                // The catalogue's own requests and caps, as its download chains make them.
                var get = site switch
                {
                    "house-ad text" => WebGet.Text(_server.Url("/icons.txt")),
                    "house-ad icon" => WebGet.Image(_server.Url("/pic.png")),
                    _ => WebGet.Bytes(_server.Url("/v.mp4")),
                };
                get.maxBytes = site switch { "house-ad text" => MyAds.MaxTextBytes, "house-ad icon" => MyAds.MaxIconBytes, _ => MyAds.MaxVideoBytes };
                get.Send();
                await get.Worker!;
                break;
            }
            default:
                await Task.Run(() => new AdServerFill(Base).Fetch("main", AdKind.Interstitial, "u"));
                break;
        }
    }
}
