/*
 * Opens SettingsStore on SQLite files that are locked, damaged, laid out differently or impossible
 * to write, and checks the values it gives, the errors it logs and what is left on disk. Connect
 * opens a second connection to the same file, with which tests hold locks or prepare tables, while
 * Seed writes ordinary values through a store. OnLog gathers the log lines, so tests can count
 * errors by a piece of their text. Several tests dispose the store and open a new one, which shows
 * what really reached the file.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Grendar.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Grendar.Platform.Tests.Storage;

/// <summary>
/// The store against real SQLite files that other connections hold, damage or lay out differently.
/// Waits here only bound hangs: the faults they catch took 30 s per open or per write.
/// </summary>
public sealed class HostileStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-hostile-").FullName;
    private readonly List<(bool error, string line)> _log = new();
    private string Db => Path.Combine(_dir, "settings.db");

    public HostileStoreTests() => Log.Written += OnLog;
    public void Dispose()
    {
        Log.Written -= OnLog;
        // A pooled connection can keep the file open after it is disposed, and on Windows an open
        // file would stop the directory from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }
    /// <summary>
    /// Lines may be logged from another thread than the test's, so the list is locked here and
    /// wherever it is read.
    /// </summary>
    private void OnLog(bool error, string line) { lock (_log) _log.Add((error, line)); }
    private int ErrorLines(string part)
    {
        lock (_log) return _log.FindAll(l => l.error && l.line.Contains(part)).Count;
    }

    /// <summary>
    /// Without pooling, Dispose really closes the file and gives up its locks. The timeout of one
    /// second keeps this side from waiting long on a lock of the store's.
    /// </summary>
    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The store is disposed on return, so both values are in the file before a test locks or
    /// reopens it.
    /// </summary>
    private void Seed()
    {
        using var s = new SettingsStore(Db);
        s.SetInt("HightestScore", 7000);
        s.SetInt("killNum", 41);
    }

    /// <summary>
    /// The condition is checked before the clock, so one that already holds passes without a sleep;
    /// after 20 seconds the test fails with the given text.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Each entry pairs a label for failure messages with SQL that leaves its transaction open; the
    /// test commits it later. The inserted row 'other' shows at the end whether the holder's own
    /// work survived.
    /// </summary>
    public static TheoryData<string, string> Holders => new()
    {
        // A writer in exclusive locking mode: no other connection may even read the file.
        { "exclusive WAL writer", "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT OR REPLACE INTO settings VALUES('other', 0, 1);" },
        // A rollback-journal writer inside its transaction: readers may read, nobody may write.
        { "rollback writer", "PRAGMA journal_mode=DELETE; BEGIN IMMEDIATE; INSERT OR REPLACE INTO settings VALUES('other', 0, 1);" },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void LockedStore_IsNoDamage_StartsQuickly_KeepsValues_AndWritesWhenFree(string holder, string sql)
    {
        Seed();
        var other = Connect();
        // The table must exist for the insert, hence Seed first; the lock must be held before the
        // store opens, hence the store last.
        Exec(other, sql);

        var clock = Stopwatch.StartNew();
        var s = new SettingsStore(Db);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{holder}: the store took {clock.Elapsed.TotalSeconds:0.0} s to open");
        // A lock must not be taken for damage: the file stays where it is, and the store does not
        // fall back to read-only.
        Assert.Null(s.MovedAsidePath);
        Assert.False(s.IsReadOnly);
        Assert.True(File.Exists(Db));
        Assert.Equal(7000, s.GetInt("HightestScore"));
        Assert.Equal(41, s.GetInt("killNum"));

        clock.Restart();
        s.SetInt("killNum", 42);
        // The set returns without waiting for the lock. The new value is readable at once and
        // counts as one pending write until it reaches the file.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{holder}: a set waited {clock.Elapsed.TotalSeconds:0.0} s for the lock");
        Assert.Equal(42, s.GetInt("killNum"));
        Assert.Equal(1, s.PendingWrites);

        Exec(other, "COMMIT;");
        // In exclusive locking mode the lock outlasts COMMIT and goes only when the connection
        // closes, so the dispose is needed as well.
        other.Dispose();
        // No further set is made here, so the store has to write the kept change of its own
        // accord.
        WaitFor(() => s.PendingWrites == 0, $"{holder}: the kept change was never written");
        s.Dispose();

        using var again = new SettingsStore(Db);
        Assert.Equal(42, again.GetInt("killNum"));
        Assert.Equal(7000, again.GetInt("HightestScore"));
        // The late write must leave the row that the other connection committed in the meantime.
        Assert.Equal(1, again.GetInt("other"));
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    [Fact]
    public void ChangesStillHeldAtClose_AreReported_NotSilentlyLost()
    {
        Seed();
        using var other = Connect();
        using var s = new SettingsStore(Db);
        // The lock comes after the store has opened, so only writing is held up, not loading.
        Exec(other, "BEGIN IMMEDIATE;");
        s.SetInt("HightestScore", 9000);
        // Closes the store while the lock is still held, so the change cannot be written any more.
        // The using declaration disposes it again at the end, which must do no harm.
        s.Dispose();
        Assert.Equal(1, ErrorLines("could not be written"));
        Exec(other, "ROLLBACK;");
    }

    [Fact]
    public void DamagedCopies_AreNeverOverwritten()
    {
        var moved = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(Db, $"damaged file number {i}, not a database at all ........................................");
            // Disposed at the end of each round, so the next round can put a new damaged file at
            // the same path.
            using var s = new SettingsStore(Db);
            Assert.NotNull(s.MovedAsidePath);
            moved.Add(s.MovedAsidePath!);
        }
        // The rounds can follow each other very quickly, and still each copy needs a name of its
        // own.
        Assert.Equal(3, new HashSet<string>(moved).Count);
        for (int i = 0; i < 3; i++) Assert.StartsWith($"damaged file number {i},", File.ReadAllText(moved[i]));
    }

    [Fact]
    public void RowsWithoutKeyOrKind_AreSkippedWithOneErrorLine()
    {
        using (var c = Connect())
        {
            // A TEXT primary key admits NULL in SQLite, and the integrity check passes.
            Exec(c, "CREATE TABLE settings (key TEXT PRIMARY KEY, kind INTEGER, value);");
            Exec(c, "INSERT INTO settings VALUES (NULL, 0, 5), ('broken', NULL, 1), ('HightestScore', 0, 7000);");
        }
        using var s = new SettingsStore(Db);
        Assert.Null(s.MovedAsidePath);
        Assert.Equal(7000, s.GetInt("HightestScore"));
        Assert.False(s.HasKey("broken"));
        // The row without a key and the row without a kind are counted together in one line, not
        // reported one by one.
        Assert.Equal(1, ErrorLines("2 rows without a key or kind"));
        s.SetInt("killNum", 1);
        // Skipping rows does not make the store read-only: a new value is written straight away.
        Assert.Equal(0, s.PendingWrites);
    }

    [Fact]
    public void ValuesBeyond32Bits_ReadAsTheNearestBound_AndCountersSaturate()
    {
        using (var c = Connect())
        {
            Exec(c, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
            // 4294967396 is 2^32 + 100, so cutting it to 32 bits would give 100 instead of the
            // upper bound. killNum starts one below int.MaxValue.
            Exec(c, "INSERT INTO settings VALUES ('HightestScore', 0, 4294967396), ('low', 0, -5000000000), ('killNum', 0, 2147483646);");
        }
        using (var s = new SettingsStore(Db))
        {
            Assert.Equal(int.MaxValue, s.GetInt("HightestScore"));
            Assert.Equal(int.MinValue, s.GetInt("low"));
            // killNum still fits, so only the other two values are counted.
            Assert.Equal(1, ErrorLines("2 values outside the 32-bit range"));
            // The first step reaches int.MaxValue and the next two must stay there; plain
            // unchecked addition would wrap to a negative number.
            for (int i = 0; i < 3; i++) s.AddInt("killNum", 1);
            Assert.Equal(int.MaxValue, s.GetInt("killNum"));
            s.AddInt("low", -1);
            Assert.Equal(int.MinValue, s.GetInt("low"));
        }
        using var r = new SettingsStore(Db);
        Assert.Equal(int.MaxValue, r.GetInt("killNum"));
    }

    [Fact]
    public void TableOfAnotherLayout_IsReadOverIntoAFreshTable()
    {
        using (var c = Connect())
        {
            // No primary key and no kind column; a key set twice keeps its later row.
            Exec(c, "CREATE TABLE settings (key TEXT, value);");
            // With no kind column, the kind has to follow from the stored value: the number reads
            // back as an int, the date as a string. The row with a NULL key has nowhere to go.
            Exec(c, "INSERT INTO settings VALUES ('HightestScore', 7000), ('CaoDi1Time', '2026-12-23 10:00'), ('killNum', 1), ('killNum', 2), (NULL, 3);");
        }
        using (var s = new SettingsStore(Db))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7000, s.GetInt("HightestScore"));
            Assert.Equal("2026-12-23 10:00", s.GetString("CaoDi1Time"));
            Assert.Equal(2, s.GetInt("killNum"));
            s.SetInt("killNum", 3);
        }
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
        using (var c = Connect())
        using (var cmd = c.CreateCommand())
        {
            // Counts the key column if it is the primary key, and the kind column. The table
            // created above would give 0, so 2 shows that it was replaced.
            cmd.CommandText = "SELECT count(*) FROM pragma_table_info('settings') WHERE (name = 'key' AND pk = 1) OR name = 'kind';";
            Assert.Equal(2L, (long)cmd.ExecuteScalar()!);
        }
        using var r = new SettingsStore(Db);
        Assert.Equal(3, r.GetInt("killNum"));
        Assert.Equal(7000, r.GetInt("HightestScore"));
        Assert.Equal("2026-12-23 10:00", r.GetString("CaoDi1Time"));
    }

    [Fact]
    public void TableWithoutKeyOrValue_IsUnreadable_AndMovedAside()
    {
        using (var c = Connect())
        {
            // A sound database, but with neither a key nor a value column there is nothing to read
            // over.
            Exec(c, "CREATE TABLE settings (name TEXT, amount INTEGER);");
            Exec(c, "INSERT INTO settings VALUES ('x', 1);");
        }
        using var s = new SettingsStore(Db);
        Assert.NotNull(s.MovedAsidePath);
        s.SetInt("killNum", 1);
        // After the move a fresh file takes the old one's place, so the new value is written and
        // not held back.
        Assert.Equal(0, s.PendingWrites);
    }

    [Fact]
    public void UnwritableLocation_KeepsChangesInMemory_AndSaysProgressIsNotKept()
    {
        // A data directory below a plain file cannot be made, whoever runs the test.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var s = new SettingsStore(Path.Combine(blocker, "grendar", "settings.db"));
        Assert.True(s.IsReadOnly);
        Assert.Equal(1, ErrorLines("progress will not be kept"));
        s.SetInt("HightestScore", 5);
        s.AddInt("killNum", 2);
        Assert.Equal(5, s.GetInt("HightestScore"));
        Assert.Equal(2, s.GetInt("killNum"));
        // Pending means waiting for a lock to go. Here no later write could succeed, so nothing is
        // counted although both values stay readable.
        Assert.Equal(0, s.PendingWrites);
    }

    [Fact]
    public void AFullDisk_IsReportedAsSuch_AndStartsNoRetryForALockThatIsNotThere()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        // Every write to /dev/full fails with "no space left on the device", as on a full disk.
        File.CreateSymbolicLink(Db, "/dev/full");
        using var s = new SettingsStore(Db);
        s.SetInt("HightestScore", 5);
        // Checked after a set, so the store has had both its opening and a write in which to meet
        // the full disk.
        Assert.True(s.IsReadOnly);
        Assert.Equal(5, s.GetInt("HightestScore"));
        Assert.Equal(0, s.PendingWrites);
        lock (_log)
        {
            var errors = _log.FindAll(l => l.error).ConvertAll(l => l.line);
            // Exactly one such line is allowed, and it must name the cause; the next check makes
            // sure that a lock is not blamed as well.
            Assert.Single(errors, l => l.StartsWith("progress will not be kept") && l.Contains("full"));
            Assert.DoesNotContain(errors, l => l.Contains("locked by another program") || l.Contains("in use by another program"));
        }
        Assert.False(s.RetryRunning);
    }

    [Fact]
    public void MovingAside_TakesTheSideFiles_AndNeverReplacesAnEarlierCopy()
    {
        var path = Path.Combine(_dir, "outbox.db");
        var stamp = DateTime.UtcNow;
        File.WriteAllText(path, "damaged");
        File.WriteAllText(path + "-wal", "its journal");
        File.WriteAllText(path + "-shm", "its index");
        var taken = new System.Collections.Generic.List<string>();
        // Every name this second could give is taken by an earlier copy.
        for (int ms = -5; ms < 1500; ms++)
        {
            var t = $"{path}.damaged-{stamp.AddMilliseconds(ms):yyyyMMdd-HHmmss-fff}";
            File.WriteAllText(t, "earlier");
            taken.Add(t);
        }
        var aside = SqliteFile.MoveAside(path);
        Assert.DoesNotContain(aside, taken);
        Assert.Equal("damaged", File.ReadAllText(aside));
        // SQLite finds these files by adding -wal and -shm to the database's name, so they must
        // follow its new name or the copy loses its journal.
        Assert.Equal("its journal", File.ReadAllText(aside + "-wal"));
        Assert.Equal("its index", File.ReadAllText(aside + "-shm"));
        Assert.False(File.Exists(path) || File.Exists(path + "-wal") || File.Exists(path + "-shm"));
        Assert.All(taken, t => Assert.Equal("earlier", File.ReadAllText(t)));
    }
}
