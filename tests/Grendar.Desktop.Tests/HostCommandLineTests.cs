/*
 * Starts the executable with options, environments and data directories that may be wrong or
 * hostile, and checks the exit code, the messages and what is left on disk. The runs expect exit
 * code 2 for refused options, 1 for a run that cannot start or cannot save its screenshot, and 0
 * otherwise. Tests that need a game in progress get it from StartUntilReady; the others mostly let
 * DesktopProcess.Run wait for the end. Each test works in its own temporary folder, and Home
 * points the player's directories into it for runs that could otherwise reach the real ones.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>The executable as a player, a script or a hostile user starts it: options, signals, displays, data directories, the log.</summary>
public sealed class HostCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-host-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A home of its own, so a run without --data-dir cannot touch the real player's files.</summary>
    private Dictionary<string, string?> Home() => new()
    {
        ["HOME"] = Path.Combine(_dir, "home"),
        ["XDG_DATA_HOME"] = Path.Combine(_dir, "home", "data"),
        ["XDG_STATE_HOME"] = Path.Combine(_dir, "home", "state"),
    };

    [Theory]
    [InlineData("--scene Nope --circle 4 --data-dir {dir}", "there is no scene 'Nope'")]
    [InlineData("--scene CaoDi --circle 4", "--data-dir")]
    [InlineData("--scene EngineCheck --circle 2 --data-dir {dir}", "--circle starts a battle")]
    [InlineData("--headless --screenshot {dir}/s.png", "cannot be used with --headless")]
    [InlineData("--frames 10 --screenshot {dir}/s.png --screenshot-frame 60", "after the last frame")]
    [InlineData("--frames 90 --screenshot {dir}/s.png --screenshot-frame 5,60,95", "after the last frame")]
    [InlineData("--screenshot {dir}/s.png --screenshot-frame 60,30", "in increasing order")]
    [InlineData("--screenshot {dir}/s.png --screenshot-frame 6,x", "separated by commas")]
    [InlineData("--headless --seed 99999999999", "--seed is out of range")]
    [InlineData("--headless --frames 99999999999", "out of range: at most 2147483647")]
    [InlineData("--headless --report \"\"", "--report needs a file name")]
    [InlineData("--headless --report /", "not the folder '/'")]
    [InlineData("--headless --report {dir}/", "not the folder")]
    [InlineData("--headless --backend ftp://127.0.0.1/", "--backend needs an http or https address")]
    [InlineData("--headless --backend 127.0.0.1:5080", "--backend needs an http or https address")]
    [InlineData("--headless --backend http://h/?q=1", "--backend needs an http or https address without a query, not 'http://h/?q=1'")]
    [InlineData("--headless --data-dir \"\"", "--data-dir needs a folder")]
    [InlineData("--headless --channel Steam", "--channel needs one of GooglePlay, CNiOS")]
    [InlineData("--headless --channel 3", "--channel needs one of")]
    [InlineData("--headless --unpaced", "--unpaced drops the window's pacing")]
    [InlineData("--screenshot {dir}/s.jpg", "--screenshot saves PNG files: '")]
    [InlineData("--headless --frames", "--frames needs a value (--frames N: exit after N frames)")]
    public void RefusedOptions_ExplainWhy_AndWriteNothing(string args, string expected)
    {
        // The test does not create this folder, so anything found in it afterwards was written by
        // the game.
        var data = Path.Combine(_dir, "data");
        var (code, output) = DesktopProcess.Run(args.Replace("{dir}", data), env: Home());
        Assert.True(code == 2, output);
        Assert.Contains(expected, output);
        // The error and one line about --help, not the whole help text, which would scroll the error away.
        Assert.Contains(Options.SeeHelp, output);
        Assert.DoesNotContain("Controls:", output);
        // The limit is three lines, which leaves room for the error and the pointer to --help but
        // not for the help text.
        Assert.True(output.Trim().Split('\n').Length <= 3, output);
        Assert.False(Directory.Exists(data) && Directory.GetFileSystemEntries(data).Length > 0, "a refused run wrote into its data directory");
        // Home only names these paths and creates nothing, so the folder's mere existence shows a
        // write.
        Assert.False(Directory.Exists(Path.Combine(_dir, "home")), "a refused run wrote into the player's home");
    }

    [Theory]
    [InlineData("shot", "shot.png")]
    [InlineData("shot.PNG", "shot.PNG")]
    [InlineData("a.b/shot", "a.b/shot.png")]
    public void ScreenshotName_GetsThePngExtension_WhenItHasNone(string given, string saved)
    {
        // Only the parser runs here, so no picture is written and the folder a.b need not exist.
        var o = Options.Parse(new[] { "--screenshot", Path.Combine(_dir, given) });
        // The dot in "a.b/shot" belongs to the folder, so the name still counts as having no
        // extension and becomes "a.b/shot.png". "shot.PNG" already has one in capitals and keeps
        // it.
        Assert.Equal(Path.Combine(_dir, saved), o.Screenshot);
    }

    [Theory]
    [InlineData("\"file:///etc/passwd\"", "'file:///etc/passwd'")]
    [InlineData("true", "'true'")]
    [InlineData("\"http://127.0.0.1:9/?q=1\"", "'http://127.0.0.1:9/?q=1'")]
    public void ARefusedBackendInTheProductSettings_IsNamedInTheLog_AndTheGameRunsOffline(string value, string named)
    {
        var env = Home();
        var config = Path.Combine(_dir, "config");
        // The game looks for grendar/config.json under this directory, so the test's file is read
        // instead of the player's.
        env["XDG_CONFIG_HOME"] = config;
        Directory.CreateDirectory(Path.Combine(config, "grendar"));
        // The value goes in as raw JSON: the strings bring their own quotes, while true arrives as
        // a boolean, a wrong type rather than a wrong address.
        File.WriteAllText(Path.Combine(config, "grendar", "config.json"), $$"""{ "backend": {{value}} }""");
        var data = Path.Combine(_dir, "data");
        var (code, output) = DesktopProcess.Run($"--headless --frames 2 --data-dir {data}", env: env);
        // A refused address in the settings is not fatal, whereas the same kind of address given
        // to --backend ends the run with code 2.
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(data, "log", "grendar.log"));
        Assert.Contains($"no publisher backend configured: the SDK runs offline (the product settings' backend {named} is refused", log);
    }

    [Fact]
    public void Help_ListsOptionsScenesAndControls()
    {
        var (code, output) = DesktopProcess.Run("--help", env: Home());
        Assert.Equal(0, code);
        foreach (var part in new[] { "--verbose", "--circle", "CaoDi", "XueDi", "BattleShowcase", "HostCheck", "RenderBench", "EngineCheck", "Space", "steering wheel", "missile" })
            Assert.Contains(part, output);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "does not answer")]
    public void NoDisplay_SaysSoAndSuggestsHeadless_InsteadOfCrashing(string? display, string expected)
    {
        var env = Home();
        // A null value makes DesktopProcess remove the variable, which gives the "not set" case.
        // ":987" names a display on which no server is expected to listen.
        env["DISPLAY"] = display;
        // Removed in both cases, so that a Wayland session on the test machine cannot provide a
        // window after all.
        env["WAYLAND_DISPLAY"] = null;
        var (code, output) = DesktopProcess.Run($"--scene HostCheck --frames 5 --data-dir \"{_dir}/d\"", env: env);
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains(expected, output);
        Assert.Contains("--headless", output);
        Assert.Contains("virtual screen", output);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so SIGINT and SIGTERM have to go
    /// through libc. It returns 0 when the signal was sent and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(2, "SIGINT", false)]
    [InlineData(15, "SIGTERM", false)]
    [InlineData(2, "SIGINT", true)]   // started as a script's background job: SIGINT inherited as ignored
    public void Signal_EndsTheRunCleanly_WithReportStoreAndExitLine(int signal, string name, bool inheritedIgnored)
    {
        var report = Path.Combine(_dir, "r.json");
        // Waiting until the game is under way makes the signal meet a running loop rather than a
        // process still starting. The id is the game's own even when bash starts it, since exec
        // replaces the shell.
        using var p = StartUntilReady($"--scene EngineCheck --headless --frame-dt 0.016 --verbose --data-dir \"{_dir}\" --report \"{report}\"", out var output, inheritedIgnored);
        try
        {
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(60_000), "the game did not stop");
        }
        finally
        {
            // A game that did not stop would spin on: it ends with the test.
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(10_000); }
        }
        // The wait with a timeout can return before the redirected output has been handled. This
        // one also waits for the end of the streams, so the failure message below has the full
        // text.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output.ToString());
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        var log = File.ReadAllText(Path.Combine(_dir, "log", "grendar.log"));
        Assert.Contains($"ending the run: {name}", log);
        // The exit line must be the last in the log, so nothing may be logged after it.
        Assert.EndsWith(" exit", log.TrimEnd());
        // The store was closed: its write-ahead log was folded back into the file.
        Assert.False(File.Exists(Path.Combine(_dir, "settings.db-wal")), "the store was left open");
    }

    [Fact]
    public void SecondGameOnOneDataDirectory_Refuses_AndAKilledGameBlocksNobody()
    {
        // The first game must hold the directory before the second starts, hence the wait for its
        // first store write.
        using (var first = StartUntilReady($"--scene EngineCheck --headless --frame-dt 0.016 --verbose --data-dir \"{_dir}\"", out _))
        {
            var (code, output) = DesktopProcess.Run($"--scene EngineCheck --headless --frames 5 --data-dir \"{_dir}\"");
            Assert.True(code == 1, output);
            Assert.Contains("already running", output);
            first.Kill(true); // SIGKILL: its lock file stays behind
            // The lock is released only once the process is really gone, so the next start must
            // not come earlier.
            first.WaitForExit();
        }
        // The file is still there, yet the next run succeeds: what blocks a second game is a lock
        // held by a live process, not the presence of the file.
        Assert.True(File.Exists(Path.Combine(_dir, DataDirectoryLock.FileName)));
        var (again, output2) = DesktopProcess.Run($"--scene EngineCheck --headless --frames 5 --data-dir \"{_dir}\"");
        Assert.True(again == 0, output2);
    }

    [Fact]
    public void UnwritableDataLocation_RunsToTheEnd_AndSaysProgressIsNotKept()
    {
        // An ordinary file stands where a parent folder is needed, so creating the data directory
        // fails for root too, whom missing permissions would not stop.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var (code, output) = DesktopProcess.Run($"--scene CaoDi --headless --autopilot --frames 300 --data-dir \"{blocker}/grendar\"");
        Assert.True(code == 0, output);
        Assert.Contains("progress will not be kept", output);
    }

    [Fact]
    public void Log_IsStamped_Rotates_AndKeepsInformationOffTheConsole()
    {
        var logDir = Path.Combine(_dir, "log");
        Directory.CreateDirectory(logDir);
        var log = Path.Combine(logDir, "grendar.log");
        // About 1.1 MB, large enough for the game to rotate the log when it starts. The older
        // files are filled in as well, so that the whole chain has to move.
        File.WriteAllText(log, new string('x', 1100 * 1024) + "\n");
        for (int i = 1; i <= Log.KeptFiles; i++) File.WriteAllText($"{log}.{i}", $"old {i}\n");

        var (code, output) = DesktopProcess.Run($"--scene EngineCheck --headless --frames 30 --data-dir \"{_dir}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("engine check run", output); // an information line: in the log, not on the console
        Assert.Contains("starting at scene 'EngineCheck'", output);

        // A small file shows that a new log was begun and the old text was not carried over.
        Assert.True(new FileInfo(log).Length < 64 * 1024);
        // Every file moves up by one: the large log becomes .1, "old 1" goes from .1 to .2 and
        // "old 2" from .2 to .3. Nothing may appear past Log.KeptFiles, so the oldest text is
        // dropped.
        Assert.StartsWith("xxxx", File.ReadAllText($"{log}.1"));
        Assert.Equal("old 1\n", File.ReadAllText($"{log}.2"));
        Assert.Equal("old 2\n", File.ReadAllText($"{log}.3"));
        Assert.False(File.Exists($"{log}.{Log.KeptFiles + 1}"));
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("engine check run 1"));
        // Every line needs its own stamp and level, so a message that spilled onto a second line
        // would fail here.
        Assert.All(lines, l => Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |ERROR) "), l));
    }

    [Theory]
    // A writer in exclusive locking mode (nobody else may even read) and a rollback-journal writer inside its transaction.
    [InlineData("PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT OR REPLACE INTO settings VALUES('other', 0, 1);")]
    [InlineData("PRAGMA journal_mode=DELETE; BEGIN IMMEDIATE; INSERT OR REPLACE INTO settings VALUES('other', 0, 1);")]
    public void LockedStore_TheGameStartsAtOnce_KeepsTheValues_AndNeverMovesTheFile(string holderSql)
    {
        var db = Path.Combine(_dir, "settings.db");
        // Closed before the other connection opens, so that the only lock the game meets is the
        // holder's.
        using (var s = new SettingsStore(db))
        {
            s.SetInt("HightestScore", 7000);
            s.SetInt("killNum", 41);
        }
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep the lock and disturb the checks that follow.
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            holder.Open();
            // No COMMIT follows, so the lock lasts for the whole run of the game, and closing the
            // connection rolls the inserted row back.
            using (var cmd = holder.CreateCommand()) { cmd.CommandText = holderSql; cmd.ExecuteNonQuery(); }
            var report = Path.Combine(_dir, "r.json");
            var (code, output) = DesktopProcess.Run($"--scene CaoDi --headless --autopilot --seed 3 --frames 600 --data-dir \"{_dir}\" --report \"{report}\"");
            Assert.True(code == 0, output);
            Assert.DoesNotContain("damaged", output);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // The fault this catches waited 30 s for the lock and then called the store damaged.
            double startup = doc.RootElement.GetProperty("startupSeconds").GetDouble();
            Assert.True(startup < 10, $"start-up took {startup} s");
        }
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
        using var after = new SettingsStore(db);
        Assert.Null(after.MovedAsidePath);
        // The battle may raise these values but must never lower them, so the stored numbers are
        // lower bounds.
        Assert.True(after.GetInt("HightestScore") >= 7000);
        Assert.True(after.GetInt("killNum") >= 41);
    }

    [Fact]
    public void ScreenshotThatCannotBeWritten_FailsTheRun()
    {
        // /proc takes no new folders, whoever runs the test; the option itself looks fine when read.
        var (code, output) = DesktopProcess.RunWindowed($"--scene HostCheck --frames 20 --screenshot-frame 10 --screenshot /proc/grendar-no/shot.png --data-dir \"{_dir}\"");
        // The run fails although its frames could be drawn, so a script that wants the picture
        // learns of it from the exit code.
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("could not save the screenshot", output);
    }

    [Fact]
    public void DamagedStore_IsMovedAside_AndTheGameStartsEmpty()
    {
        // The text lacks the header that every SQLite file starts with, so it cannot be opened as
        // a database.
        File.WriteAllText(Path.Combine(_dir, "settings.db"), "not a database at all, just bytes ..............................................................");
        var (code, output) = DesktopProcess.Run($"--scene CaoDi --headless --frames 60 --data-dir \"{_dir}\"");
        Assert.True(code == 0, output);
        Assert.Contains("is damaged", output);
        var moved = Directory.GetFiles(_dir, "settings.db.damaged-*");
        // SQLite's -wal and -shm side files may be moved along with the store, so they are left
        // out and exactly one main file must remain.
        Assert.Single(moved, f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.StartsWith("not a database", File.ReadAllText(moved[0]));
    }

    [Fact]
    public void RunScript_WithoutDotnet_SaysHowToInstallTheSdk()
    {
        // Climbs from the folder of the built game to the first one that holds run.sh. Past the
        // file system's root the result is null, which the assertion below reports.
        var root = Path.GetDirectoryName(DesktopProcess.Dll);
        while (root is not null && !File.Exists(Path.Combine(root, "run.sh"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        // A PATH with the few tools the script's first lines use, and no dotnet.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        foreach (var tool in new[] { "dirname", "cat" })
            File.CreateSymbolicLink(Path.Combine(bin, tool), OnPath(tool));
        // bash is named by its full path, because the reduced PATH set below does not contain it.
        var psi = new ProcessStartInfo("/bin/bash", $"\"{Path.Combine(root!, "run.sh")}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["PATH"] = bin;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains(".NET 10 SDK", output);
        Assert.Contains("dotnet-sdk-10.0", output);
    }

    /// <summary>
    /// Searches the test's own PATH in order, skipping empty entries, and returns the first match.
    /// A missing tool throws here, so it is not mistaken for a failure of the script.
    /// </summary>
    private static string OnPath(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        throw new FileNotFoundException($"{tool} is not on PATH");
    }

    /// <summary>Starts the endless engine check and waits until it has written the store once.</summary>
    private static Process StartUntilReady(string args, out System.Text.StringBuilder output, bool interruptIgnored = false)
    {
        // The arguments must include --verbose, or the awaited line never reaches the console, and
        // no --frames, or the game may end before the test acts on it.
        var p = DesktopProcess.Start(args, interruptIgnored: interruptIgnored);
        var seen = new ManualResetEventSlim();
        var text = new System.Text.StringBuilder();
        // Output and error lines arrive on other threads, so the lock guards the shared builder.
        // At the end of a stream e.Data is null, which the ?. lets through.
        p.OutputDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); if (e.Data?.Contains("engine check run") == true) seen.Set(); };
        p.ErrorDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The caller has no process object yet and could not dispose it, so the game is killed
        // here before the exception leaves.
        if (!seen.Wait(60_000)) { p.Kill(true); throw new TimeoutException("the game never got going: " + text); }
        // A lambda cannot capture an out parameter, so the handlers use the local variable. The
        // caller gets the same builder, which goes on filling while the game runs.
        output = text;
        return p;
    }
}
