using System;
using System.Runtime.InteropServices;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The presses the window library loses on Windows: it keeps only each button's state once a frame's
/// messages are handled, so a button-down and button-up handled in the same frame (a touchpad's tap,
/// a remote desktop's or a test tool's click) leave no trace. A mouse hook on the game's thread sees
/// every mouse message as the library takes it from the queue, and counts the presses, as the X
/// server's raw events do on Linux (<see cref="X11Session"/>). Windows only; elsewhere
/// <see cref="Install"/> gives null.
/// </summary>
internal sealed unsafe class WindowsMouseHook : IButtonPressQueue, IDisposable
{
    private const int WH_MOUSE = 7, HC_ACTION = 0;
    private const int WM_LBUTTONDOWN = 0x0201, WM_RBUTTONDOWN = 0x0204, WM_MBUTTONDOWN = 0x0207;

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint SetWindowsHookExW(int idHook, delegate* unmanaged[Stdcall]<int, nuint, nint, nint> proc, nint module, uint threadId);
    [DllImport("user32.dll")] private static extern int UnhookWindowsHookEx(nint hook);
    [DllImport("user32.dll")] private static extern nint CallNextHookEx(nint hook, int code, nuint wParam, nint lParam);
    [DllImport("kernel32.dll")] private static extern uint GetCurrentThreadId();

    // The hook procedure has no argument of ours; one hook at a time, on the game's thread.
    private static readonly int[] Presses = new int[3];
    private readonly int[] _drained = new int[3];
    private nint _hook;

    private WindowsMouseHook(nint hook) => _hook = hook;

    /// <summary>Hooks the calling thread's mouse messages (the thread that polls the window's events); null off Windows or when refused.</summary>
    public static WindowsMouseHook? Install()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            Array.Clear(Presses);
            nint hook = SetWindowsHookExW(WH_MOUSE, &OnMouse, 0, GetCurrentThreadId());
            if (hook != 0) return new WindowsMouseHook(hook);
            Log.Info($"no mouse hook (error {Marshal.GetLastPInvokeError()}): clicks quicker than a frame may be lost");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"no mouse hook ({e.Message}): clicks quicker than a frame may be lost");
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    private static nint OnMouse(int code, nuint message, nint info)
    {
        // HC_NOREMOVE: a look at a message left in the queue, seen again when it is taken.
        if (code == HC_ACTION)
        {
            int b = (int)message switch { WM_LBUTTONDOWN => 0, WM_RBUTTONDOWN => 1, WM_MBUTTONDOWN => 2, _ => -1 };
            if (b >= 0) Presses[b]++;
        }
        return CallNextHookEx(0, code, message, info);
    }

    public ReadOnlySpan<int> DrainPresses()
    {
        Presses.CopyTo(_drained, 0);
        Array.Clear(Presses);
        return _drained;
    }

    public void Dispose()
    {
        if (_hook == 0) return;
        UnhookWindowsHookEx(_hook);
        _hook = 0;
    }
}

/// <summary>Mouse-button presses as the system queued them, counted apart from the window library's end-of-frame state.</summary>
internal interface IButtonPressQueue
{
    /// <summary>The presses of each button (0 left, 1 right, 2 middle) since the last call.</summary>
    ReadOnlySpan<int> DrainPresses();
}
