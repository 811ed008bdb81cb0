using System;

namespace Grendar.Platform;

/// <summary>Application services: identity, data directory, quitting, links.</summary>
public static class Application
{
    public static string identifier { get; set; } = "com.tolva.grendar";
    public static string version { get; set; } = "1.0.0";
    public static string persistentDataPath => DataPaths.DataDir;
    public static bool isPlaying => Engine.CurrentOrNull is not null;
    /// <summary>The desktop's language (see <see cref="SystemLocale"/>).</summary>
    public static SystemLanguage systemLanguage => SystemLocale.Current;

    /// <summary>The host sets this: it ends the main loop after the current frame.</summary>
    public static Action? QuitRequested { get; set; }
    /// <summary>The host sets this: hands a link to the desktop's browser.</summary>
    public static Action<string>? OpenUrlHandler { get; set; }

    public static void Quit()
    {
        Log.Info("quit requested");
        QuitRequested?.Invoke();
    }

    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !(url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Error($"not opening '{url}': only web links are opened");
            return;
        }
        if (OpenUrlHandler is null) { Log.Info($"open link: {url}"); return; }
        OpenUrlHandler(url);
    }
}
