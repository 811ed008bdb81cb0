using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Grendar.Desktop.Tests;

/// <summary>Starts the real executable as a child process (the built one next to the tests).</summary>
internal static class DesktopProcess
{
    public static string Dll => typeof(Program).Assembly.Location;

    /// <summary>
    /// Starts the game; <paramref name="env"/> sets (or, with a null value, removes) environment variables.
    /// <paramref name="interruptIgnored"/> starts it as a script's background job is started, with SIGINT
    /// inherited as ignored. The game is killed when the process object is disposed before it has exited,
    /// so a test that fails half-way leaves no game running.
    /// </summary>
    public static Process Start(string args, bool redirect = true, IDictionary<string, string?>? env = null, bool interruptIgnored = false)
    {
        var psi = interruptIgnored ? new ProcessStartInfo("bash") : new ProcessStartInfo("dotnet", $"\"{Dll}\" {args}");
        if (interruptIgnored)
        {
            // exec keeps the ignored disposition, and the game keeps the shell's process id.
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"trap '' INT; exec dotnet \"{Dll}\" {args}");
        }
        psi.RedirectStandardOutput = redirect;
        psi.RedirectStandardError = redirect;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetDirectoryName(Dll)!;
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        var p = new KillOnDispose { StartInfo = psi };
        if (!p.Start()) throw new InvalidOperationException("could not start the game");
        return p;
    }

    private sealed class KillOnDispose : Process
    {
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    if (!HasExited) { Kill(true); WaitForExit(10_000); }
                }
                catch (InvalidOperationException) { }   // never started, or already gone
                catch (System.ComponentModel.Win32Exception) { }
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Lines for a window script: starts nothing, but waits (bounded) for a window of the process in
    /// <c>$game</c>, leaves its id in <c>$win</c>, and ends the script with code 3 when none appears.
    /// </summary>
    public const string WaitForWindow = """
        win=
        for i in $(seq 1 240); do
          win=$(xdotool search --pid $game 2>/dev/null | head -n 1)
          [ -n "$win" ] && break
          kill -0 $game 2>/dev/null || break
          sleep 0.25
        done
        if [ -z "$win" ]; then echo "no window appeared"; kill $game 2>/dev/null; exit 3; fi
        """;

    /// <summary>
    /// Runs a bash script under a virtual screen of its own (of <paramref name="virtualScreen"/>'s size when
    /// given) and returns everything it printed.
    /// </summary>
    public static System.Threading.Tasks.Task<string> RunOnDisplay(string script, int timeoutMs, string? virtualScreen = null)
        => System.Threading.Tasks.Task.FromResult(OnDisplay("bash", $"\"{script}\"", timeoutMs, $"the script {Path.GetFileName(script)}", virtualScreen).output);

    /// <summary>Runs the game to the end in a real window on a virtual screen of its own; the exit code with all output.</summary>
    public static (int code, string output) RunWindowed(string args, int timeoutMs = 180_000)
        => OnDisplay("dotnet", $"\"{Dll}\" {args}", timeoutMs, $"windowed run {args}");

    private static (int code, string output) OnDisplay(string program, string args, int timeoutMs, string what, string? virtualScreen = null)
    {
        // A screen of its own, also under a session display: window runs go side by side, and one
        // run's pointer and focus never reach another's window.
        using var screen = VirtualScreen.Start(virtualScreen ?? "1280x720");
        var psi = new ProcessStartInfo(program, args);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetDirectoryName(Dll)!;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {what}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"{what} did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
