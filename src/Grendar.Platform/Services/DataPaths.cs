using System;
using System.IO;

namespace Grendar.Platform;

/// <summary>
/// Where the game keeps its files. Store and caches under <c>$XDG_DATA_HOME/grendar</c>
/// (default <c>~/.local/share/grendar</c>), the log under <c>$XDG_STATE_HOME/grendar</c>
/// (default <c>~/.local/state/grendar</c>); relative values of those variables are ignored, as the
/// XDG rules require. An explicit data directory puts everything under it.
/// </summary>
public static class DataPaths
{
    public const string AppName = "grendar";

    public static string DataDir { get; private set; } = Resolve("XDG_DATA_HOME", ".local/share");
    public static string StateDir { get; private set; } = Resolve("XDG_STATE_HOME", ".local/state");
    /// <summary>The cross-promotion media cache; whoever stores the first file there makes the folder.</summary>
    public static string CacheDir => Path.Combine(DataDir, "ADCache");
    /// <summary>Pictures the host drew of the game's worlds (<see cref="WorldPictures"/>), kept between runs.</summary>
    public static string PictureCacheDir => Path.Combine(CacheDir, "Pictures");
    public static string LogDir => Path.Combine(StateDir, "log");
    public static string SettingsFile => Path.Combine(DataDir, "settings.db");
    public static string LogFile => Path.Combine(LogDir, "grendar.log");

    /// <summary>Null or empty keeps the XDG locations; otherwise everything goes under <paramref name="dataDir"/>.</summary>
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
        DataDir = Resolve("XDG_DATA_HOME", ".local/share", env);
        StateDir = Resolve("XDG_STATE_HOME", ".local/state", env);
    }

    internal static string Resolve(string variable, string fallbackUnderHome, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var v = env(variable);
        string baseDir;
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) baseDir = v;
        else
        {
            var home = env("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            baseDir = Path.Combine(home, fallbackUnderHome);
        }
        return Path.Combine(baseDir, AppName);
    }
}
