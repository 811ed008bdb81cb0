using System;
using Microsoft.AspNetCore.Builder;

namespace Grendar.Backend;

/// <summary>
/// How one instance runs: where it listens, which data folder it fills, and which store holds the
/// shared data (SQLite in the data folder, or PostgreSQL when a connection string is given).
/// </summary>
public sealed record BackendOptions
{
    public string Urls { get; init; } = "http://127.0.0.1:5080";
    public string DataDir { get; init; } = "";
    /// <summary>Npgsql connection string; null keeps the embedded SQLite files of the data folder.</summary>
    public string? Postgres { get; init; }
    /// <summary>A folder that holds the cross-promotion texts and media for every instance; null: the data folder.</summary>
    public string? SharedDir { get; init; }
    /// <summary>PFX or PEM certificate for https:// addresses (Kestrel's own loader).</summary>
    public string? Certificate { get; init; }
    public string? CertificatePassword { get; init; }
    /// <summary>PEM key file when <see cref="Certificate"/> is a PEM certificate without its key.</summary>
    public string? CertificateKey { get; init; }
    public ClientLimits Limits { get; init; } = new();
    public OperatorKey? OperatorKey { get; init; }
    /// <summary>Extra set-up of the host before it is built (tests: the in-memory server, a log sink).</summary>
    public Action<WebApplicationBuilder>? Configure { get; init; }
    /// <summary>The environment variable a connection string may come from instead of the command line.</summary>
    public const string PostgresVariable = "GRENDAR_POSTGRES";
}

/// <summary>
/// The per-client limits. Every route has a token bucket per client (installation when the request
/// carries a valid token, address otherwise); score posts have a tighter one per installation.
/// </summary>
public sealed record ClientLimits
{
    /// <summary>Requests a client may make per second on one route group, sustained.</summary>
    public int RequestsPerSecond { get; init; } = 20;
    /// <summary>Requests a client may make in one burst on one route group.</summary>
    public int Burst { get; init; } = 60;
    /// <summary>Score posts per installation per minute (a battle lasts minutes; a player posts after each).</summary>
    public int ScoresPerMinute { get; init; } = 6;
    /// <summary>New installation tokens per address per minute.</summary>
    public int InstallationsPerMinute { get; init; } = 10;
    /// <summary>Open push streams per installation, and per address.</summary>
    public int StreamsPerInstallation { get; init; } = 4;
    public int StreamsPerAddress { get; init; } = 64;
    /// <summary>Analytics events kept in all; past it the oldest go first.</summary>
    public long AnalyticsMaxEvents { get; init; } = 2_000_000;

    /// <summary>Limits so high that only the limiter's own cost remains (benchmarks).</summary>
    public static ClientLimits Unbounded => new()
    {
        RequestsPerSecond = 10_000_000, Burst = 10_000_000, ScoresPerMinute = 10_000_000,
        InstallationsPerMinute = 10_000_000, StreamsPerInstallation = 100_000, StreamsPerAddress = 100_000,
    };
}
