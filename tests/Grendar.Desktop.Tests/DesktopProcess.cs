using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Grendar.Desktop.Tests;

/// <summary>Starts the real executable as a child process (the built one next to the tests).</summary>
internal static class DesktopProcess
{
    public static string Dll => typeof(Program).Assembly.Location;

    /// <summary>Starts the game; <paramref name="env"/> sets (or, with a null value, removes) environment variables.</summary>
    public static Process Start(string args, bool redirect = true, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Dll}\" {args}")
        {
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Dll)!,
        };
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    }

    /// <summary>
    /// Runs a bash script on the display of this session, or under a virtual screen when there is none,
    /// and returns everything it printed.
    /// </summary>
    public static async System.Threading.Tasks.Task<string> RunOnDisplay(string script, int timeoutMs, string virtualScreen = "1280x720")
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = display
            ? new ProcessStartInfo("bash", $"\"{script}\"")
            : new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 {virtualScreen}x24\" bash \"{script}\"");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetDirectoryName(Dll)!;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the script");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"the script {Path.GetFileName(script)} did not finish"); }
        return await stdout + await stderr;
    }

    /// <summary>Runs to the end and returns the exit code with all output.</summary>
    public static (int code, string output) Run(string args, int timeoutMs = 120_000, IDictionary<string, string?>? env = null)
    {
        using var p = Start(args, env: env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"game did not finish: {args}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
