using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The publisher backend a release ships beside the game (<c>backend/Grendar.Backend</c>): when no
/// backend is named (product file, the player's config, <c>--backend</c>) and <c>--offline</c> is not
/// given, the run starts it on a free loopback port, as <c>run.sh</c> does beside a build from source,
/// and stops it at its end; it stops by itself when the game is gone however it ended (its standard
/// input, the game's pipe, closes). A build without that folder (a build from source, the tests) starts nothing.
/// </summary>
internal sealed class BundledBackend : IDisposable
{
    public const string Folder = "backend";
    /// <summary>The line the backend prints once it listens (its own start-up contract).</summary>
    private const string ListeningPrefix = "Grendar backend listening on ";

    private readonly Process _process;
    private readonly TaskCompletionSource<string> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BundledBackend(Process process) => _process = process;

    public int ProcessId => _process.Id;

    public static string ExecutableIn(string baseDir) =>
        Path.Combine(baseDir, Folder, OperatingSystem.IsWindows() ? "Grendar.Backend.exe" : "Grendar.Backend");

    /// <summary>Starts the backend beside the executable in <paramref name="baseDir"/>; null (and nothing logged) when there is none.</summary>
    public static BundledBackend? Start(string baseDir, string? gameDataDir)
    {
        var exe = ExecutableIn(baseDir);
        if (!File.Exists(exe)) return null;
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:0");
        // Its standard input is this process's pipe: closed at the end of the run, or by the system
        // when the game ends any other way, and the backend then stops by itself.
        psi.ArgumentList.Add("--stop-when-input-closes");
        // With --data-dir the backend's folder goes under it too, as run.sh puts it; else its own default.
        if (!string.IsNullOrEmpty(gameDataDir))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(gameDataDir, Folder));
        }
        try
        {
            var p = Process.Start(psi);
            if (p is null) return null;
            var backend = new BundledBackend(p);
            p.OutputDataReceived += (_, e) => backend.OnLine(e.Data);
            p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Log.Info($"backend: {line}"); };
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => backend._url.TrySetException(new InvalidOperationException($"it exited with code {SafeExitCode(p)}"));
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return backend;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"the publisher backend beside the game could not be started ({e.Message}): the SDK runs offline");
            return null;
        }
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
        {
            var rest = line.AsSpan(ListeningPrefix.Length);
            int space = rest.IndexOf(' ');
            var url = (space < 0 ? rest : rest[..space]).ToString();
            // Only an address on this machine: the line comes from our own child, but a URL is a URL.
            if (Web.TryParseWebUrl(url, out var uri) && uri.IsLoopback) _url.TrySetResult(url);
            else _url.TrySetException(new InvalidOperationException($"it reported the address '{url}'"));
        }
        // The operator key is printed once for whoever runs the service: it stays out of the game's log.
        else if (!line.StartsWith("Operator key", StringComparison.Ordinal) && line.Length > 0) Log.Info($"backend: {line}");
    }

    /// <summary>Its address once it listens; null (logged, and the process stopped) when it fails or takes longer than <paramref name="timeout"/>.</summary>
    public string? WaitForUrl(TimeSpan timeout)
    {
        string why;
        try
        {
            if (_url.Task.Wait(timeout)) return _url.Task.Result;
            why = $"it did not answer in {timeout.TotalSeconds:0} s";
        }
        catch (AggregateException e) { why = e.InnerException?.Message ?? e.Message; }
        Log.Error($"the publisher backend beside the game did not start ({why}): the SDK runs offline");
        Dispose();
        return null;
    }

    private static string SafeExitCode(Process p)
    {
        try { return p.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (InvalidOperationException) { return "unknown"; }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Closing its input asks it to stop as it does on Ctrl-C; one that does not is ended.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000))
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException) { }
        _process.Dispose();
    }
}
