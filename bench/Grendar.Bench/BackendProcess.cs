using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace Grendar.Bench;

/// <summary>
/// The real publisher backend, started as <c>run.sh</c> starts it for players (its own process on a
/// free loopback port, a fresh data folder), so that the window is measured with the SDK's network
/// parts at work. Stopped with its process tree when disposed.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    private const string Listening = "Grendar backend listening on ";
    private readonly Process _process;
    private readonly string _data;

    public string Url { get; }

    private BackendProcess(Process process, string data, string url) { _process = process; _data = data; Url = url; }

    /// <summary>Starts the backend built beside this bench and waits (at most a minute) for its address line.</summary>
    public static BackendProcess Start()
    {
        string dll = Locate() ?? throw new FileNotFoundException("the backend is not built: dotnet build src/Grendar.Backend -c Release");
        string data = Directory.CreateTempSubdirectory("grendar-bench-backend-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", data }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the backend");
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) url.TrySetException(new InvalidOperationException("the backend exited before it listened"));
            else if (e.Data.StartsWith(Listening, StringComparison.Ordinal)) url.TrySetResult(e.Data[Listening.Length..].Split(' ')[0]);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!url.Task.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("the backend did not listen within a minute");
            return new BackendProcess(p, data, url.Task.Result);
        }
        catch
        {
            Stop(p);
            throw;
        }
    }

    /// <summary>The backend's build output for this bench's configuration, found from the repository root.</summary>
    private static string? Locate()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        string? root = PerformanceReport.RepositoryRoot();
        if (root is null) return null;
        string dll = Path.Combine(root, "src", "Grendar.Backend", "bin", config, "net10.0", "Grendar.Backend.dll");
        return File.Exists(dll) ? dll : null;
    }

    private static void Stop(Process p)
    {
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        Stop(_process);
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
