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
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"values\":{\"k\":\"", stop);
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
            "/config" => ("application/json", "{\"values\":{\"k\":\"v\"}}"u8.ToArray()),
            "/leaderboards/b" => ("application/json", "{\"entries\":[]}"u8.ToArray()),
            _ when key.StartsWith("/ads/", StringComparison.Ordinal) => ("application/json",
                "{\"kind\":\"interstitial\",\"headline\":\"h\",\"icon\":\"/pic.png\",\"picture\":\"/pic.png\"}"u8.ToArray()),
            _ => ("application/json", "{\"status\":\"ok\"}"u8.ToArray()),
        };
        await LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", stop);
        await s.WriteAsync(body, stop);
    }

    public static TheoryData<string, string> Sites => new()
    {
        { "health check", "/health" },
        { "remote configuration", "/config" },
        { "analytics upload", "/analytics/events" },
        { "score post", "/leaderboards/b" },
        { "board read", "/leaderboards/b" },
        { "ad description", "/ads/main/interstitial" },
        { "ad picture", "/pic.png" },
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public async Task EndlessBody_IsCutAtTheCap_AndMemoryStaysNearTheSaneRun(string site, string path)
    {
        long sane = await Allocated(() => Call(site));
        var served = _endless[path] = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        long hostile = await Allocated(() => Call(site));
        long sent = await served.Task.WaitAsync(TimeSpan.FromSeconds(60));
        _out.WriteLine($"{site}: sane answer {sane / 1024} KiB allocated; endless body {hostile / 1024} KiB allocated, {sent / 1024} KiB sent before the client hung up");
        // Loopback socket buffers hold a few MiB; a client that buffered the body until its timeout takes gigabytes.
        Assert.True(sent < 32 * MiB, $"{site} read {sent / MiB} MiB of an endless body");
        Assert.True(hostile < sane + 32 * MiB, $"{site} allocated {hostile / MiB} MiB on an endless body");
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
            default:
                await Task.Run(() => new AdServerFill(Base).Fetch("main", AdKind.Interstitial, "u"));
                break;
        }
    }
}
