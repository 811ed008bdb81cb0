using System;
using System.Runtime.InteropServices;
using System.Threading;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The one way a run ends early and cleanly, whoever asks: the game quitting, the window closed,
/// Ctrl-C or SIGTERM. The hosts stop their frame loop after the current frame; the run then writes
/// its report, closes the store and logs its exit as after any run.
/// </summary>
public static class RunStop
{
    private static string? _reason;

    public static bool Requested => Volatile.Read(ref _reason) is not null;
    public static string? Reason => Volatile.Read(ref _reason);

    /// <summary>Asks the frame loop to end; safe from any thread. The first reason given is the one reported.</summary>
    public static void Request(string reason) => Interlocked.CompareExchange(ref _reason, reason, null);

    public static void Reset() => Volatile.Write(ref _reason, null);

    /// <summary>Turns SIGINT and SIGTERM into a clean stop; a second one while stopping ends the process at once.</summary>
    public static IDisposable WatchSignals() => new Signals();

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
