using System;
using System.IO;
using System.Linq;
using System.Text.Json.Serialization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Grendar.Backend;

/// <summary>
/// Builds and runs the service. <c>--urls</c> picks the address (tests pass http://127.0.0.1:0),
/// <c>--data-dir</c> the folder it serves from and fills with generated defaults on first start,
/// <c>--postgres</c> a shared PostgreSQL store, <c>--shared-dir</c> a shared promotion folder,
/// <c>--certificate</c> the TLS certificate for https:// addresses.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>Largest request body of any endpoint; each endpoint has its own lower limit.</summary>
    public const long MaxRequestBodyBytes = 1 << 20;

    public WebApplication App { get; }
    public string DataDir { get; }
    /// <summary>The address it listens on, with the real port when 0 was asked for.</summary>
    public string Url { get; }
    /// <summary>The operator key of this data folder (or of the environment).</summary>
    public OperatorKey Operator => _context.Operator;
    /// <summary>The shared pieces: store, tokens, push streams (the operator console reads them).</summary>
    public BackendContext Context => _context;

    private readonly BackendContext _context;

    private BackendServer(WebApplication app, BackendContext context, string url)
    {
        App = app;
        _context = context;
        DataDir = context.DataDir;
        Url = url;
    }

    /// <summary>The options of a command line, or null with the message to print.</summary>
    public static (BackendOptions? options, string error) Parse(string[] args)
    {
        var o = new BackendOptions { DataDir = DefaultDataDir(), Postgres = NullIfEmpty(Environment.GetEnvironmentVariable(BackendOptions.PostgresVariable)) };
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--urls": o = o with { Urls = Next() ?? o.Urls }; break;
                case "--data-dir": o = o with { DataDir = Next() ?? o.DataDir }; break;
                case "--postgres": o = o with { Postgres = Next() }; break;
                case "--shared-dir": o = o with { SharedDir = Next() }; break;
                case "--certificate": o = o with { Certificate = Next() }; break;
                case "--certificate-key": o = o with { CertificateKey = Next() }; break;
                default:
                    return (null, $"unknown option '{args[i]}' (see --help)");
            }
        }
        // A password does not belong on a command line, where every process list shows it.
        o = o with { CertificatePassword = NullIfEmpty(Environment.GetEnvironmentVariable("GRENDAR_CERTIFICATE_PASSWORD")) };
        return (o, "");
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    public static BackendServer? Start(string[] args)
    {
        var (options, error) = Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return null;
        }
        try { return StartAsync(options).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException
            or ArgumentException or System.Data.Common.DbException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"the backend could not start: {e.Message}");
            return null;
        }
    }

    public static Task<BackendServer> StartAsync(string urls, string dataDir) =>
        StartAsync(new BackendOptions { Urls = urls, DataDir = dataDir });

    public static async Task<BackendServer> StartAsync(BackendOptions options)
    {
        // The static-file middleware of the media routes needs a rooted folder: a relative one would fail every medium.
        var dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            if (options.Certificate is { } cert)
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = LoadCertificate(cert, options.CertificateKey, options.CertificatePassword));
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Npgsql", LogLevel.Warning);
        builder.Services.ConfigureHttpJsonOptions(j =>
        {
            // Strict reading: a duplicate key, a number sent as text, invalid UTF-8 or a lone surrogate
            // is a refusal, never a guess at what the client meant.
            j.SerializerOptions.AllowDuplicateProperties = false;
            j.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            j.SerializerOptions.MaxDepth = 16;
        });
        builder.Services.Configure<RouteHandlerOptions>(r => r.ThrowOnBadRequest = true);
        builder.Services.AddClientRateLimits(options.Limits);
        builder.Services.AddConsole();
        options.Configure?.Invoke(builder);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Grendar.Backend");

        var ctx = new BackendContext(dataDir, options.OperatorKey) { Limits = options.Limits, Log = log, SharedDir = options.SharedDir is { } shared ? Path.GetFullPath(shared) : dataDir };
        try
        {
            ctx.Store = ctx.Own<IBackendStore>(options.Postgres is { } pg
                ? await PostgresStore.OpenAsync(pg, log)
                : new SqliteStore(dataDir, log));
            ctx.Tokens = new InstallationTokens(await ctx.Store.SigningKeyAsync(InstallationTokens.NewKey()));

            app.UseRouting();
            app.UseCaller(ctx.Tokens);
            app.UseRateLimiter();
            app.UseRequestGuards(log);

            // One line per endpoint group; each group is its own file and writes its own defaults.
            app.MapHome(ctx);
            app.MapInstallations(ctx);
            app.MapConfig(ctx);
            app.MapPush(ctx);
            app.MapAnalytics(ctx);
            app.MapLeaderboards(ctx);
            var open = app.MapGroup("").OpenToAll();
            CrossPromotionEndpoints.Map(open, ctx.SharedDir);
            AdServerEndpoints.Map(open, ctx.SharedDir);
            app.MapConsole(ctx);

            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            await ctx.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetService<Microsoft.AspNetCore.Hosting.Server.IServer>()?.Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses;
        var url = (addresses?.FirstOrDefault() ?? "http://localhost").Replace("[::]", "127.0.0.1");
        log.LogInformation("started with the {Store} store", ctx.Store.Kind);
        return new BackendServer(app, ctx, url);
    }

    /// <summary>A PFX (password from the environment) or a PEM certificate with its key file.</summary>
    private static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(string path, string? keyPath, string? password)
    {
        if (keyPath is not null || path.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".crt", StringComparison.OrdinalIgnoreCase))
            return System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(path, keyPath);
        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, password);
    }

    /// <summary>
    /// Where each system keeps an application's data: <c>%APPDATA%\Grendar Backend</c> on Windows,
    /// <c>~/Library/Application Support/Grendar Backend</c> on macOS, <c>$XDG_DATA_HOME/grendar-backend</c> elsewhere.
    /// </summary>
    internal static string DefaultDataDir(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var appData = env("APPDATA") is { Length: > 0 } a && Path.IsPathRooted(a) ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Grendar Backend");
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Grendar Backend");
        var xdg = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)) xdg = Path.Combine(home, ".local", "share");
        return Path.Combine(xdg, "grendar-backend");
    }

    public Task WaitForShutdownAsync() => App.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // The app goes first because its handlers use the services that the context then disposes,
        // the last registered first.
        await App.DisposeAsync();
        await _context.DisposeAsync();
    }
}
