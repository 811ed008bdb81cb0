using System;
using System.Diagnostics;
using System.Threading.Tasks;

namespace Grendar.Desktop.Tests;

/// <summary>
/// A virtual X screen of its own for one window run. The server picks a free display and reports it,
/// and is always stopped afterwards: no display-number race between suites, and no server left behind
/// when a wrapper script fails on its own cleanup.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static VirtualScreen Start(string size = "1280x720")
    {
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {size}x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        // A busy machine can take a while to bring the server up; this only bounds a hang.
        if (!line.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out int n))
        {
            try { server.Kill(true); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
            throw new InvalidOperationException("Xvfb did not report a display: " + (errors.IsCompleted ? errors.Result : ""));
        }
        return new VirtualScreen(server, ":" + n);
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(true); } catch (InvalidOperationException) { }
        _server.WaitForExit(10_000);
        _server.Dispose();
    }
}
