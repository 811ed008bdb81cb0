using System;
using System.Runtime.InteropServices;
using System.Threading;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The one way to end a run from outside the game (the window destroyed under us, the window closed,
/// the game quitting, Ctrl-C or SIGTERM): any thread asks, and the host leaves its loop at the next
/// frame boundary, so the run ends exactly as a normal close does (report written, store closed, log
/// closed, exit code 0).
/// </summary>
public static class RunStop
{
    private static string? _reason;

    public static bool Requested => Volatile.Read(ref _reason) is not null;

    /// <summary>The first reason given, for the log.</summary>
    public static string? Reason => Volatile.Read(ref _reason);

    /// <summary>Asks the host to end the run; the first reason wins. Safe from any thread.</summary>
    public static void Request(string reason) => Interlocked.CompareExchange(ref _reason, reason, null);

    /// <summary>For a new run in the same process (tests).</summary>
    public static void Reset() => Volatile.Write(ref _reason, null);

    /// <summary>
    /// Turns SIGINT and SIGTERM into a clean stop; a second one while stopping ends the process at once.
    /// A game started in the background by a script (<c>game &amp;</c>) inherits SIGINT as ignored, and
    /// the runtime leaves an ignored SIGINT alone: it is put back to its default first, so Ctrl-C and
    /// <c>kill -INT</c> stop the game however it was started.
    /// </summary>
    public static IDisposable WatchSignals()
    {
        UnignoreInterrupt();
        return new Signals();
    }

    private const int SIGINT = 2;   // the same number on Linux and macOS
    private static readonly IntPtr SIG_DFL = IntPtr.Zero, SIG_IGN = new(1);

    [DllImport("libc", EntryPoint = "signal")] private static extern IntPtr SetSignal(int sig, IntPtr handler);

    /// <summary>SIGINT back to its default when it was inherited as ignored; any other disposition stays as it is.</summary>
    internal static bool UnignoreInterrupt()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return false;
        try
        {
            var before = SetSignal(SIGINT, SIG_DFL);
            if (before == SIG_IGN) { Log.Info("SIGINT was inherited as ignored: it ends the run again"); return true; }
            SetSignal(SIGINT, before);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"SIGINT left as inherited ({e.GetType().Name})");
        }
        return false;
    }

    private sealed class Signals : IDisposable
    {
        private readonly PosixSignalRegistration _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        private readonly PosixSignalRegistration _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        private static void OnSignal(PosixSignalContext ctx)
        {
            if (Requested && Reason!.StartsWith("SIG", StringComparison.Ordinal)) return; // default action: the process ends
            ctx.Cancel = true;
            Log.Info($"{ctx.Signal} received: ending the run after this frame");
            Request(ctx.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM");
        }

        public void Dispose()
        {
            _int.Dispose();
            _term.Dispose();
        }
    }
}
