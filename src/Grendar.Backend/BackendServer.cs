using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Grendar.Backend;

/// <summary>
/// Builds and runs the service. <c>--urls</c> picks the address (tests pass http://127.0.0.1:0),
/// <c>--data-dir</c> the folder it serves from and fills with generated defaults on first start.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>Largest request body any endpoint accepts.</summary>
    public const long MaxRequestBodyBytes = 1 << 20;

    public WebApplication App { get; }
    public string DataDir { get; }
    /// <summary>The address it listens on, with the real port when 0 was asked for.</summary>
    public string Url { get; }
    /// <summary>The operator key of this data folder (or of the environment).</summary>
    public OperatorKey Operator => _context.Operator;

    private readonly BackendContext _context;

    private BackendServer(WebApplication app, BackendContext context, string url)
    {
        App = app;
        _context = context;
        DataDir = context.DataDir;
        Url = url;
    }

    public static BackendServer? Start(string[] args)
    {
        string? urls = null, dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--urls" && i + 1 < args.Length) urls = args[++i];
            else if (args[i] == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown option '{args[i]}' (use --urls URL --data-dir DIR)");
                return null;
            }
        }
        try { return StartAsync(urls ?? "http://127.0.0.1:5080", dataDir ?? DefaultDataDir()).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"the backend could not start: {e.Message}");
            return null;
        }
    }

    public static async Task<BackendServer> StartAsync(string urls, string dataDir)
    {
        // The static-file middleware of the media routes needs a rooted folder: a relative one would fail every medium.
        dataDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dataDir);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxRequestBodyBytes);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var ctx = new BackendContext(dataDir);

        // One line per endpoint group; each group is its own file and writes its own defaults.
        app.MapHome(ctx);
        app.MapConfig(ctx);
        app.MapPush(ctx);
        app.MapAnalytics(ctx);
        app.MapLeaderboards(ctx);
        CrossPromotionEndpoints.Map(app, dataDir);
        AdServerEndpoints.Map(app, dataDir);

        await app.StartAsync();
        var url = app.Urls.First().Replace("[::]", "127.0.0.1");
        return new BackendServer(app, ctx, url);
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "grendar-backend");
    }

    public Task WaitForShutdownAsync() => App.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        await _context.DisposeAsync();
    }
}
