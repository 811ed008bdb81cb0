/*
 * Checks what a SettingsStore keeps on disk and what it does with a file it can't read. Most
 * checks write through one store, dispose it and open another on the same path, so the values read
 * must have come from the file.
 */
using System;
using System.IO;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own directory
    /// and an empty path to start from.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-store-").FullName;
    private string File_ => Path.Combine(_dir, "settings.db");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_SurviveReopen_AndMissingKeysReadAsCallersDefault()
    {
        using (var s = new SettingsStore(File_))
        {
            s.SetInt("HightestScore", 1240);
            s.SetString("CaoDi1Time", "2026-12-23 10:00");
            s.SetInt("killNum", 3);
            s.DeleteKey("killNum");
        }
        using var r = new SettingsStore(File_);
        Assert.Equal(1240, r.GetInt("HightestScore", 0));
        Assert.Equal("2026-12-23 10:00", r.GetString("CaoDi1Time", ""));
        Assert.False(r.HasKey("killNum"));
        Assert.Equal(-1, r.GetInt("killNum", -1));
        Assert.Equal(5, r.GetInt("CaoDi1Time", 5)); // a string is not an integer
    }

    [Fact]
    public void KeysWithQuotesAndSql_AreStoredAsPlainText()
    {
        // The key would end a quoted SQL literal early if it were pasted into a statement, so it
        // comes back only when keys are passed as data.
        const string key = "x'); DROP TABLE settings; --";
        using (var s = new SettingsStore(File_)) s.SetString(key, "it's fine");
        using var r = new SettingsStore(File_);
        Assert.Equal("it's fine", r.GetString(key));
    }

    [Fact]
    public void DamagedFile_IsMovedAside_AndStoreStartsEmpty()
    {
        File.WriteAllText(File_, "this is not a database, just a damaged file with some bytes in it............................................");
        // The error count is shared by the whole process, so the test compares it with a reading
        // taken just before the damaged file is opened.
        int errors = Log.ErrorCount;
        using var s = new SettingsStore(File_);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.NotNull(s.MovedAsidePath);
        Assert.True(File.Exists(s.MovedAsidePath));
        Assert.StartsWith("this is not a database", File.ReadAllText(s.MovedAsidePath!));
        Assert.False(s.HasKey("anything"));
        s.SetInt("killNum", 1);
        using var again = new SettingsStore(File_ + ".check");
        Assert.Equal(1, s.GetInt("killNum"));
    }
}
