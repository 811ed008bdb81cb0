using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using Npgsql;
using Xunit;

namespace Grendar.Backend.Tests;

/// <summary>
/// A private PostgreSQL cluster for the tests: <c>initdb</c> in a temporary folder, <c>pg_ctl</c> on a
/// free loopback port, stopped (immediate) and removed when the tests of the collection end, passed or
/// failed. PostgreSQL refuses to run as root, so under root the cluster runs as the "postgres" user
/// (or "nobody") through <c>runuser</c>. Each test takes a database of its own.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private string _dir = "";
    private string? _runAs;
    private string _bin = "";
    public int Port { get; private set; }

    public async Task InitializeAsync()
    {
        _bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL's initdb was not found (install Debian's postgresql package)");
        _dir = Directory.CreateTempSubdirectory("grendar-pg-").FullName;
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root")
        {
            _runAs = UserExists("postgres") ? "postgres" : "nobody";
            Run("chown", $"-R {_runAs} {_dir}", asUser: false);
            // Its parent must be searchable by that user too.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var data = Path.Combine(_dir, "data");
        Run(Path.Combine(_bin, "initdb"), $"-D {data} -U grendar -A trust -E UTF8 --no-sync --no-instructions");
        Port = FreePort();
        var options = $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200";
        Run(Path.Combine(_bin, "pg_ctl"), $"-D {data} -l {Path.Combine(_dir, "log")} -w -t 60 -o \"{options}\" start");
        try
        {
            // Ready by pg_ctl's account, but on a machine busy with every test at once the first
            // connection can still take long: try for up to two minutes.
            var until = DateTime.UtcNow.AddMinutes(2);
            while (true)
            {
                try
                {
                    await using var c = new NpgsqlConnection(Admin);
                    await c.OpenAsync();
                    break;
                }
                catch (NpgsqlException) when (DateTime.UtcNow < until) { await Task.Delay(500); }
            }
        }
        catch
        {
            // A fixture whose start fails is not disposed: stop the server here.
            await DisposeAsync();
            throw;
        }
    }

    private string Admin => $"Host=127.0.0.1;Port={Port};Username=grendar;Database=postgres;Pooling=false;Timeout=30";

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(Admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return $"Host=127.0.0.1;Port={Port};Username=grendar;Database={name};Timeout=30;Command Timeout=60";
    }

    public Task DisposeAsync()
    {
        try
        {
            if (Port != 0) Run(Path.Combine(_bin, "pg_ctl"), $"-D {Path.Combine(_dir, "data")} -m immediate -w -t 30 stop");
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return Task.CompletedTask;
    }

    private static string? FindBin()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl"))) return d;
        // Debian keeps the server programs out of PATH, one folder per major version.
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var n) ? n : 0)
            .FirstOrDefault();
    }

    private static bool UserExists(string name) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    private void Run(string program, string args, bool asUser = true)
    {
        var psi = _runAs is not null && asUser
            ? new ProcessStartInfo("runuser", $"-u {_runAs} -- {program} {args}")
            : new ProcessStartInfo(program, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = _dir;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {args} failed ({p.ExitCode}): {errors.Result}{output.Result}");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}
