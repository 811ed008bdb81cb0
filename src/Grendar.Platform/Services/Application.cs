using System;

namespace Grendar.Platform;

/// <summary>Application services: identity, data directory, quitting, links, sharing, the clipboard.</summary>
public static class Application
{
    /// <summary>The package identifier of the running product; the host sets it from the product's settings.</summary>
    public static string identifier { get; set; } = "";
    public static string version { get; set; } = "1.0.0";
    /// <summary>The directory where the game keeps files between runs (store, caches).</summary>
    public static string persistentDataPath => DataPaths.DataDir;
    public static bool isPlaying => Engine.CurrentOrNull is not null;
    /// <summary>The desktop's language (see <see cref="SystemLocale"/>).</summary>
    public static SystemLanguage systemLanguage => SystemLocale.Current;

    /// <summary>Whether the game's window has the keyboard focus (and is not minimised).</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>The host reports the window's focus here; a change raises <see cref="focusChanged"/> once.</summary>
    public static void SetFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        Log.Info(focused ? "window focused" : "window lost the focus");
        var handlers = focusChanged;
        if (handlers is null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(focused); }
            catch (Exception e) { Log.Exception(e, "a focus handler"); }
        }
    }

    /// <summary>Back to a focused window with no handlers (a new run in tests).</summary>
    public static void ResetFocus()
    {
        isFocused = true;
        focusChanged = null;
    }

    /// <summary>The host sets this: it ends the main loop after the current frame.</summary>
    public static Action? QuitRequested { get; set; }

    /// <summary>What opens checked links; null (headless runs) only logs them.</summary>
    public static ILinkOpener? linkOpener { get; set; }
    public static IShareSheet shareSheet { get; set; } = new ClipboardShareSheet();

    /// <summary>The host sets this to reach the desktop's clipboard; without it the text stays in <see cref="systemCopyBuffer"/>.</summary>
    public static Action<string>? ClipboardHandler { get; set; }
    private static string _copyBuffer = "";
    /// <summary>The last text put on the clipboard by the game.</summary>
    public static string systemCopyBuffer
    {
        get => _copyBuffer;
        set
        {
            _copyBuffer = value ?? "";
            try { ClipboardHandler?.Invoke(_copyBuffer); }
            catch (Exception e) { Log.Error($"clipboard: {e.Message}"); }
        }
    }

    public static void Quit()
    {
        Log.Info("quit requested");
        QuitRequested?.Invoke();
    }

    /// <summary>Opens an http or https link in the system's browser; anything else is refused and logged.</summary>
    public static void OpenURL(string? url)
    {
        if (!LinkPolicy.IsOpenable(url, out var why))
        {
            Log.Error($"not opening '{LinkPolicy.Printable(url)}': {why}; only web links are opened");
            return;
        }
        Log.Info($"open link: {url}");
        linkOpener?.Open(url!);
    }

    /// <summary>Passes a text on through the share sheet (subject may be empty).</summary>
    public static void Share(string? subject, string? text) => shareSheet.Share(subject, text ?? "");
}
