using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Grendar.Backend.Tests;

/// <summary>
/// The real service over a fresh data folder: in memory (the test host's server, no port) unless a
/// test needs a real socket. <see cref="Http"/> carries a valid installation token issued a day ago,
/// so its scores are plausible; <see cref="Anon"/> carries none.
/// </summary>
public class BackendFixture : IAsyncLifetime
{
    public const string OperatorKeyValue = "operator-key-for-tests-0123456789";
    public readonly string Dir = Directory.CreateTempSubdirectory("grendar-backend-").FullName;
    public BackendServer Server = null!;
    public HttpClient Http = null!;
    public HttpClient Anon = null!;
    public readonly LogSink Log = new();
    private readonly bool _realPort;
    private readonly ClientLimits? _limits;
    private readonly string? _postgres;

    public BackendFixture(bool realPort = false, ClientLimits? limits = null, string? postgres = null)
    {
        _realPort = realPort;
        _limits = limits;
        _postgres = postgres;
    }

    public async Task InitializeAsync()
    {
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Dir,
            Postgres = _postgres,
            Limits = _limits ?? new ClientLimits(),
            OperatorKey = OperatorKey.FromValue(OperatorKeyValue),
            Configure = b =>
            {
                if (!_realPort) b.WebHost.UseTestServer();
                b.Logging.AddProvider(Log);
            },
        });
        Anon = NewClient(null);
        Http = NewClient(Token(TimeSpan.FromDays(1)));
    }

    /// <summary>A token of this server's key, issued <paramref name="age"/> ago.</summary>
    public string Token(TimeSpan age) => Server.Context.Tokens.Issue(DateTime.UtcNow - age).token;

    public HttpClient NewClient(string? token)
    {
        HttpClient c;
        if (_realPort)
        {
            // A request sent with Expect: 100-continue waits this long for the service's answer before it
            // sends its body anyway; the default second is too short on a busy machine, and a refused body
            // written into the closed connection fails as a reset instead of the service's 413.
            var handler = new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) };
            c = new HttpClient(handler) { BaseAddress = new Uri(Server.Url) };
        }
        else c = ((TestServer)Server.App.Services.GetRequiredService<IServer>()).CreateClient();
        c.Timeout = TimeSpan.FromSeconds(30);
        if (token is not null) c.DefaultRequestHeaders.Add(InstallationTokens.HeaderName, token);
        return c;
    }

    public HttpClient OperatorClient()
    {
        var c = NewClient(null);
        c.DefaultRequestHeaders.Add(OperatorKey.HeaderName, OperatorKeyValue);
        return c;
    }

    public async Task DisposeAsync()
    {
        Http?.Dispose();
        Anon?.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Collects the service's log lines, so a test can see that a refusal was logged.</summary>
public sealed class LogSink : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }
    public bool Any(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) sink.Lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
