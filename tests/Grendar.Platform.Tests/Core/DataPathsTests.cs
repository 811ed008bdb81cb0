/*
 * Checks which folders DataPaths picks for data, state and config, and that ProductSettings puts
 * config.json in the config folder. Environment variables come from a dictionary through a lookup
 * delegate, so results do not hang on the machine's own settings. Two tests call Configure, which
 * changes static paths shared by the whole process, and call Configure(null) in a finally block so
 * a failed assert cannot leave them changed.
 */
using System.Collections.Generic;
using System.IO;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class DataPathsTests
{
    /// <summary>
    /// An XDG value counts only when it is an absolute path: "relative/data", an empty string and
    /// null all fall back to the folders under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", "/state", "/data/grendar", "/state/grendar")]
    [InlineData("relative/data", "", "/home/p/.local/share/grendar", "/home/p/.local/state/grendar")]
    [InlineData(null, null, "/home/p/.local/share/grendar", "/home/p/.local/state/grendar")]
    public void XdgVariables_AbsoluteOnly(string? data, string? state, string expectData, string expectState)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state };
        try
        {
            DataPaths.Configure(null, k => env.GetValueOrDefault(k));
            Assert.Equal(expectData, DataPaths.DataDir);
            Assert.Equal(expectState, DataPaths.StateDir);
        }
        finally { DataPaths.Configure(null); }
    }

    /// <summary>
    /// Variables of several systems are set at once, so each row also shows that the others are
    /// ignored. XDG_DATA_HOME is absent, so the Unix row mixes HOME defaults with /cfg.
    /// </summary>
    [Theory]
    [InlineData(DataPaths.Os.Windows, "/w/Roaming/Grendar", "/w/Local/Grendar", "/w/Roaming/Grendar")]
    [InlineData(DataPaths.Os.MacOS, "/home/p/Library/Application Support/Grendar", "/home/p/Library/Logs/Grendar", "/home/p/Library/Application Support/Grendar")]
    [InlineData(DataPaths.Os.Unix, "/home/p/.local/share/grendar", "/home/p/.local/state/grendar", "/cfg/grendar")]
    public void EachSystem_HasItsOwnFolders(DataPaths.Os os, string data, string state, string config)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["APPDATA"] = "/w/Roaming", ["LOCALAPPDATA"] = "/w/Local", ["XDG_CONFIG_HOME"] = "/cfg" };
        Assert.Equal((data, state, config), DataPaths.Defaults(os, k => env.GetValueOrDefault(k)));
        Assert.Equal(Path.Combine(config, "config.json"), ProductSettings.UserPath(k => env.GetValueOrDefault(k), os));
    }

    [Fact]
    public void DataDirOption_PutsEverythingUnderIt()
    {
        try
        {
            DataPaths.Configure("/tmp/x");
            Assert.StartsWith(Path.GetFullPath("/tmp/x"), DataPaths.SettingsFile);
            Assert.StartsWith(Path.GetFullPath("/tmp/x"), DataPaths.LogFile);
            Assert.StartsWith(Path.GetFullPath("/tmp/x"), DataPaths.CacheDir);
        }
        finally { DataPaths.Configure(null); }
    }
}
