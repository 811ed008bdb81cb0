/*
 * Pins where the data and state directories land, from the environment or from an explicit
 * directory. DataPaths is static, so each test ends with Configure(null) in a finally block to
 * keep its paths from leaking into others.
 */
using System.Collections.Generic;
using System.IO;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class DataPathsTests
{
    /// <summary>
    /// A relative, empty or missing variable falls back to the folder under HOME.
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
            // The lookup reads the dictionary instead of the process environment, so the machine's
            // own variables cannot change the result.
            DataPaths.Configure(null, k => env.GetValueOrDefault(k));
            Assert.Equal(expectData, DataPaths.DataDir);
            Assert.Equal(expectState, DataPaths.StateDir);
        }
        finally { DataPaths.Configure(null); }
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
