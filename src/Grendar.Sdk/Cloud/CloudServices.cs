using System;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Result of the cloud services' start-up check.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>No backend address is configured: the product runs offline.</summary>
    UnavailableMissing,
    /// <summary>The backend did not answer its health check.</summary>
    UnavailableOther,
}

/// <summary>
/// The cloud-services package on the desktop: a client of the publisher backend. One instance per
/// process serves remote configuration, messaging and the analytics settings; every answer comes back
/// as a task completed on a worker thread, which callers continue on the main thread
/// (<see cref="CloudTasks.ContinueOnMainThread"/>).
/// </summary>
public sealed class CloudServices
{
    public static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(5);
    /// <summary>The health answer is a short status; a longer one is not a healthy backend.</summary>
    public const long MaxHealthBytes = 4 * 1024;
    /// <summary>Settings key of this installation's messaging token.</summary>
    public const string TokenKey = "TolvaPushToken";

    private static CloudServices? _instance;
    private static readonly object Gate = new();

    /// <summary>The client of this process, for the backend of the product settings.</summary>
    public static CloudServices Instance
    {
        get
        {
            lock (Gate) return _instance ??= new CloudServices(ProductSettings.Current.Backend);
        }
    }

    /// <summary>The backend's base address, or null offline.</summary>
    public string? Backend { get; }
    public RemoteConfig RemoteConfig { get; }
    public Messaging Messaging { get; }
    public CloudAnalytics Analytics { get; } = new();
    /// <summary>Why the last dependency check failed, empty when it passed.</summary>
    public string LastCheckFailure { get; private set; } = "";

    private readonly CancellationTokenSource _stop = new();
    internal CancellationToken Stopping => _stop.Token;

    internal CloudServices(string? backend)
    {
        Backend = backend;
        RemoteConfig = new RemoteConfig(this);
        Messaging = new Messaging(this);
    }

    /// <summary>
    /// Checks that the services can run: a backend is configured and answers its health check within
    /// <see cref="HealthTimeout"/>. Offline it answers at once, without touching the network.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (Backend is null)
        {
            LastCheckFailure = "no backend address is configured";
            return Task.FromResult(DependencyStatus.UnavailableMissing);
        }
        return Task.Run(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, Backend + "/health");
            var reply = await Web.SendAsync(req, MaxHealthBytes, HealthTimeout, _stop.Token).ConfigureAwait(false);
            if (reply.IsSuccess) { LastCheckFailure = ""; return DependencyStatus.Available; }
            LastCheckFailure = reply.Result switch
            {
                WebResult.ProtocolError => $"{Backend}/health answered HTTP {reply.Status}",
                WebResult.ConnectionError => $"{Backend} did not answer: {reply.Error}",
                _ => $"{Backend}/health answered badly: {reply.Error}",
            };
            return DependencyStatus.UnavailableOther;
        });
    }

    /// <summary>This installation's messaging token, made once and kept in the settings store (main thread).</summary>
    internal static string InstallationToken()
    {
        var t = Prefs.GetString(TokenKey, "");
        if (t.Length == 32 && IsHex(t)) return t;
        t = Guid.NewGuid().ToString("N");
        Prefs.SetString(TokenKey, t);
        return t;
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>Ends this client's push streams and requests in flight.</summary>
    internal void Stop() => _stop.Cancel();

    /// <summary>Ends the push stream and any request in flight (process exit, tests).</summary>
    public static void Shutdown()
    {
        CloudServices? s;
        lock (Gate) { s = _instance; _instance = null; }
        s?._stop.Cancel();
    }
}

/// <summary>The cloud service's analytics settings; the desktop service records nothing beyond the SDK's own events.</summary>
public sealed class CloudAnalytics
{
    public bool CollectionEnabled { get; private set; }
    public string SignUpMethod { get; private set; } = "";
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    public void SetUserProperty(string name, string value) { if (name == "sign_up_method") SignUpMethod = value; }
    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;
}
