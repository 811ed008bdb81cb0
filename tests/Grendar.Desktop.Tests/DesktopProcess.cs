using System;
using System.Diagnostics;
using System.IO;

namespace Grendar.Desktop.Tests;

/// <summary>Starts the real executable as a child process (the built one next to the tests).</summary>
internal static class DesktopProcess
{
    public static string Dll => typeof(Program).Assembly.Location;

    public static Process Start(string args, bool redirect = true)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Dll}\" {args}")
        {
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Dll)!,
        };
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    }

    /// <summary>Runs to the end and returns the exit code with all output.</summary>
    public static (int code, string output) Run(string args, int timeoutMs = 120_000)
    {
        using var p = Start(args);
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
