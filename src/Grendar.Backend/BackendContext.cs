using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Grendar.Backend;

/// <summary>
/// What every endpoint group shares: the data folder, and the services to dispose with the server.
/// A group writes its generated defaults here on first start; the files stay editable by hand.
/// </summary>
public sealed class BackendContext : IAsyncDisposable
{
    public string DataDir { get; }
    /// <summary>The key that guards what only the studio may do.</summary>
    public OperatorKey Operator { get; }
    /// <summary>Where boards, installations, analytics and push messages live (SQLite here, or PostgreSQL).</summary>
    public IBackendStore Store { get; internal set; } = null!;
    public InstallationTokens Tokens { get; internal set; } = null!;
    /// <summary>This instance's open push streams.</summary>
    public PushBroker Push { get; } = new();
    public ClientLimits Limits { get; internal set; } = new();
    /// <summary>The folder the cross-promotion texts and media come from (shared by all instances, or the data folder).</summary>
    public string SharedDir { get; internal set; }
    public ILogger Log { get; internal set; } = NullLogger.Instance;
    private readonly List<IAsyncDisposable> _owned = new();

    public BackendContext(string dataDir, OperatorKey? operatorKey = null)
    {
        DataDir = dataDir;
        SharedDir = dataDir;
        Operator = operatorKey ?? OperatorKey.LoadOrCreate(dataDir);
    }

    public string PathOf(string fileName) => Path.Combine(DataDir, fileName);

    /// <summary>Writes <paramref name="content"/> to the data file unless it exists (temporary file, then rename).</summary>
    public string EnsureFile(string fileName, string content)
    {
        var path = PathOf(fileName);
        WriteIfMissing(path, new UTF8Encoding(false).GetBytes(content));
        return path;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> under <paramref name="path"/> unless a file is there: a temporary
    /// file of its own, then a rename that never replaces, so a file edited by hand is kept and two
    /// starts on one folder cannot mix their copies.
    /// </summary>
    public static void WriteIfMissing(string path, byte[] bytes)
    {
        if (File.Exists(path)) return;
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        File.WriteAllBytes(temp, bytes);
        try { File.Move(temp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path)) { File.Delete(temp); } // another start wrote it first
    }

    /// <summary>A service that lives as long as the server.</summary>
    public T Own<T>(T service) where T : IAsyncDisposable
    {
        _owned.Add(service);
        return service;
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) await _owned[i].DisposeAsync();
        _owned.Clear();
    }
}
