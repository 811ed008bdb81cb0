/*
 * Saves several integers to a SettingsStore in one SetInts call and reads them back, first from
 * the same store and then from a second store on the same file. A store built with a null path
 * gets the same check without a file.
 */
using System.IO;
using Grendar.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Grendar.Platform.Tests.Storage;

public sealed class SettingsBatchTests
{
    [Fact]
    public void SetInts_IsReadBackAtOnce_AndAfterReopening()
    {
        var dir = Directory.CreateTempSubdirectory("grendar-batch-");
        var path = Path.Combine(dir.FullName, "settings.db");
        try
        {
            using (var s = new SettingsStore(path))
            {
                s.SetInt("a", 1);
                s.SetString("b", "text");
                s.SetInts(new (string, int)[] { ("a", 5), ("b", 6), ("c", -7) });
                Assert.Equal(5, s.GetInt("a"));
                Assert.Equal(6, s.GetInt("b"));
                Assert.Equal(-7, s.GetInt("c"));
                // An empty batch must be accepted and leave the earlier values as they are.
                s.SetInts(System.ReadOnlySpan<(string, int)>.Empty);
            }
            // Pooled connections can outlive the store's Dispose, so the pool is emptied to make
            // the second store open the file afresh.
            SqliteConnection.ClearAllPools();
            using var r = new SettingsStore(path);
            Assert.Equal(5, r.GetInt("a"));
            Assert.Equal(6, r.GetInt("b"));
            Assert.Equal("", r.GetString("b"));   // now an integer
            Assert.Equal(-7, r.GetInt("c"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void SetInts_OnAStoreInMemory_KeepsTheValues()
    {
        using var s = new SettingsStore(null);
        s.SetInts(new (string, int)[] { ("x", 1), ("y", 2) });
        Assert.Equal(1, s.GetInt("x"));
        Assert.Equal(2, s.GetInt("y"));
    }
}
