using System;
using System.IO;

namespace Grendar.Platform;

/// <summary>
/// Where the game keeps its files, where each desktop system expects them:
/// <list type="bullet">
/// <item>Linux (and other Unix systems): the XDG base directories, store and caches under
/// <c>$XDG_DATA_HOME/grendar</c> (default <c>~/.local/share/grendar</c>), the log under
/// <c>$XDG_STATE_HOME/grendar</c> (default <c>~/.local/state/grendar</c>), the player's config under
/// <c>$XDG_CONFIG_HOME/grendar</c>; relative values of those variables are ignored, as the XDG rules require.</item>
/// <item>Windows: store, caches and config under <c>%APPDATA%\Grendar</c> (roaming, as saved games
/// are), the log under <c>%LOCALAPPDATA%\Grendar</c>.</item>
/// <item>macOS: store, caches and config under <c>~/Library/Application Support/Grendar</c>, the log
/// under <c>~/Library/Logs/Grendar</c>.</item>
/// </list>
/// An explicit data directory puts everything under it.
/// </summary>
public static class DataPaths
{
    public const string AppName = "grendar";
    /// <summary>The folder name on Windows and macOS, whose folders are named for people.</summary>
    public const string DisplayName = "Grendar";

    public enum Os { Unix, Windows, MacOS }

    public static Os Current => OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Unix;

    public static string DataDir { get; private set; } = Defaults(Current, Environment.GetEnvironmentVariable).Data;
    public static string StateDir { get; private set; } = Defaults(Current, Environment.GetEnvironmentVariable).State;
    /// <summary>The cross-promotion media cache; whoever stores the first file there makes the folder.</summary>
    public static string CacheDir => Path.Combine(DataDir, "ADCache");
    /// <summary>Pictures the host drew of the game's worlds (<see cref="WorldPictures"/>), kept between runs.</summary>
    public static string PictureCacheDir => Path.Combine(CacheDir, "Pictures");
    public static string LogDir => Path.Combine(StateDir, "log");
    public static string SettingsFile => Path.Combine(DataDir, "settings.db");
    public static string LogFile => Path.Combine(LogDir, "grendar.log");

    /// <summary>Null or empty keeps the system's locations; otherwise everything goes under <paramref name="dataDir"/>.</summary>
    public static void Configure(string? dataDir, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            DataDir = root;
            StateDir = root;
            return;
        }
        (DataDir, StateDir, _) = Defaults(Current, env);
    }

    /// <summary>The folders of <paramref name="name"/> on <paramref name="system"/>: data, state (the log's) and the player's config.</summary>
    public static (string Data, string State, string Config) Defaults(Os system, Func<string, string?> env, string? name = null)
    {
        switch (system)
        {
            case Os.Windows:
            {
                name ??= DisplayName;
                string roaming = Known(env("APPDATA"), Environment.SpecialFolder.ApplicationData, Home(env), "AppData", "Roaming");
                string local = Known(env("LOCALAPPDATA"), Environment.SpecialFolder.LocalApplicationData, Home(env), "AppData", "Local");
                var data = Path.Combine(roaming, name);
                return (data, Path.Combine(local, name), data);
            }
            case Os.MacOS:
            {
                name ??= DisplayName;
                var library = Path.Combine(Home(env), "Library");
                var data = Path.Combine(library, "Application Support", name);
                return (data, Path.Combine(library, "Logs", name), data);
            }
            default:
                name ??= AppName;
                return (Path.Combine(Xdg("XDG_DATA_HOME", ".local/share", env), name),
                        Path.Combine(Xdg("XDG_STATE_HOME", ".local/state", env), name),
                        Path.Combine(Xdg("XDG_CONFIG_HOME", ".config", env), name));
        }
    }

    private static string Xdg(string variable, string fallbackUnderHome, Func<string, string?> env)
    {
        var v = env(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(Home(env), fallbackUnderHome);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = env("USERPROFILE");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    /// <summary>A folder from its variable, else as the system names it, else under the home folder.</summary>
    private static string Known(string? variable, Environment.SpecialFolder folder, string home, params string[] underHome)
    {
        if (!string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable)) return variable;
        var known = Environment.GetFolderPath(folder);
        return !string.IsNullOrEmpty(known) ? known : Path.Combine(home, Path.Combine(underHome));
    }
}
