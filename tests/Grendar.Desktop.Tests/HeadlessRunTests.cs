/*
 * Runs the game as a child process without a window and judges it by its exit code, console
 * output, log and JSON report. Each test has a temporary data directory of its own, which is
 * deleted afterwards. Tests that let the game finish go through DesktopProcess.Run, which waits
 * for the end and returns the exit code with the output. The kill test uses DesktopProcess.Start
 * instead, because it has to act while the game is still running, and then opens the settings
 * store itself.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using System.Text.Json;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-run-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Without a backend the SDK's cloud-services check fails once, with one error line, and that is
    /// the only error such a run may log.
    /// </summary>
    private void AssertOnlyTheOfflineError(JsonElement report)
    {
        // The count shows that there was exactly one error, and the log line shows which one it
        // was.
        Assert.Equal(1, report.GetProperty("errorsLogged").GetInt32());
        var log = File.ReadAllText(Path.Combine(_dir, "log", "grendar.log"));
        Assert.Contains("ERROR Could not resolve all cloud-service dependencies: UnavailableMissing", log);
    }

    [Theory]
    [InlineData("Startup", "Splash,WelcomeScene")]   // the scene every run passes through goes on as a normal start
    [InlineData("SdkCheck", "WelcomeScene")]         // the loading panel on its own leads on to the welcome screen
    public void StartScenes_WithNothingToDo_LeadOnToTheWelcomeScreen(string scene, string after)
    {
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.Run($"--headless --scene {scene} --accept-privacy --frames 600 --data-dir \"{_dir}\" --report \"{report}\"");
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var visited = doc.RootElement.GetProperty("scenesVisited").EnumerateArray().Select(e => e.GetString()).ToList();
        int at = visited.IndexOf(after.Split(',')[0]);
        // IndexOf gives -1 for a scene that was not visited and 0 for the first one. Both fail, as
        // the expected scene must come after the one the run started in.
        Assert.True(at > 0, string.Join(", ", visited));
        // For "Splash,WelcomeScene" the two must follow each other directly, with no scene in
        // between.
        Assert.Equal(after.Split(','), visited.Skip(at).Take(after.Split(',').Length));
        Assert.Equal("WelcomeScene", visited[^1]);
    }

    [Fact]
    public void EngineCheck_RunsHeadless_AndWritesTheReport()
    {
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.Run($"--scene EngineCheck --headless --frames 600 --seed 3 --data-dir \"{_dir}\" --report \"{report}\"");
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(600, r.GetProperty("frames").GetInt32());
        Assert.Equal("EngineCheck", r.GetProperty("scene").GetString());
        AssertOnlyTheOfflineError(r);
        Assert.Equal(0, r.GetProperty("unhandledExceptions").GetInt32());
        foreach (var key in new[] { "wallSeconds", "meanFrameMs", "maxFrameMs", "allocatedBytesPerFrame" })
            Assert.True(r.TryGetProperty(key, out _), key);
        Assert.True(File.Exists(Path.Combine(_dir, "log", "grendar.log")));
    }

    [Fact]
    public void ResumedBattle_StartsAtItsCircle_AndReportsObjectsMemoryAndCollections()
    {
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.Run($"--scene CaoDi --headless --autopilot --frames 3600 --seed 2 --circle 5 --data-dir \"{_dir}\" --report \"{report}\"");
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(5, r.GetProperty("circle").GetInt32());
        AssertOnlyTheOfflineError(r);
        int live = r.GetProperty("liveObjects").GetInt32();
        Assert.InRange(live, 1, r.GetProperty("maxLiveObjects").GetInt32());
        Assert.InRange(r.GetProperty("quietFramesAllocating").GetInt32(), 0, r.GetProperty("quietFrames").GetInt32());
        Assert.InRange(r.GetProperty("quietFrames").GetInt32(), 1, 3600);
        // The seeded battle below counts 36000 frames as ten minutes, so these 3600 are one minute
        // and give one entry.
        Assert.Equal(1, r.GetProperty("workingSetMBPerMinute").GetArrayLength());
        Assert.True(r.GetProperty("peakWorkingSetMB").GetDouble() >= r.GetProperty("workingSetMBPerMinute")[0].GetDouble());
        var gc = r.GetProperty("gcCollections");
        // .NET counts a collection of an older generation for the younger ones too, so gen0 can
        // never be below gen2.
        Assert.True(gc.GetProperty("gen0").GetInt32() >= gc.GetProperty("gen2").GetInt32());
        Assert.True(r.GetProperty("startupSeconds").GetDouble() > 0);
        Assert.True(r.GetProperty("liveRootsByName").GetProperty("MyTank").GetInt32() == 1);
    }

    [Fact]
    public async Task SeededBattle_RepeatsExactlyInSeparateProcesses()
    {
        // Ten minutes of a circle-5 battle: without a pinned hash seed these runs split into two
        // outcomes at random (the broad phase's pair order decides which of two contacts is solved first).
        const int runs = 4;
        // The runs go side by side, each with its own data directory, because a second game on the
        // same directory refuses to start.
        var tasks = new Task<(int code, string output)>[runs];
        for (int i = 0; i < runs; i++)
        {
            // Declared inside the loop so that each task captures its own folder. The report lies
            // beside that folder, as run0.json for run0.
            string dir = Path.Combine(_dir, "run" + i);
            tasks[i] = Task.Run(() => DesktopProcess.Run(
                $"--scene CaoDi --headless --autopilot --frames 36000 --seed 5 --circle 5 --data-dir \"{dir}\" --report \"{dir}.json\"", 300_000));
        }
        string? first = null;
        for (int i = 0; i < runs; i++)
        {
            var (code, output) = await tasks[i];
            Assert.True(code == 0, output);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "run" + i) + ".json"));
            var r = doc.RootElement;
            // Only results of the simulation are compared. Timings and memory figures differ from
            // run to run and would break the equality.
            string outcome = string.Join(" ", new[] { "worldDigest", "kills", "score", "circle", "wave", "pickupsCollected", "liveObjects", "replays" }
                .Select(k => $"{k}={r.GetProperty(k)}"));
            // The first run sets the reference that the later ones must match.
            first ??= outcome;
            Assert.Equal(first, outcome);
        }
    }

    [Theory]
    [InlineData("--frames", "exit after N frames")]
    [InlineData("--frames -3", "at least 0")]
    [InlineData("--frame-dt zero", "--frame-dt")]
    [InlineData("--bogus", "unknown option")]
    public void BadOptions_ExitWithAClearMessage(string args, string expected)
    {
        // The tested arguments come last, so that a bare "--frames" really has no value after it
        // and does not swallow the next option.
        var (code, output) = DesktopProcess.Run($"--headless --data-dir \"{_dir}\" {args}");
        Assert.Equal(2, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void UnknownStartScene_ExitsWithError()
    {
        var (code, output) = DesktopProcess.Run($"--headless --frames 5 --scene Nowhere --data-dir \"{_dir}\"");
        Assert.Equal(2, code);
        Assert.Contains("there is no scene 'Nowhere'", output);
    }

    [Fact]
    public void StoreWrite_SurvivesKillOfTheProcess()
    {
        // EngineCheck increments "engineCheckRuns" on its first frame and then runs until stopped.
        using var p = DesktopProcess.Start($"--scene EngineCheck --headless --frame-dt 0.016 --verbose --data-dir \"{_dir}\"");
        var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("engine check run 1") == true) seen.Set(); };
        p.BeginOutputReadLine();
        // The error stream is redirected as well, so it must be drained: a full pipe would block
        // the game.
        p.BeginErrorReadLine();
        Assert.True(seen.Wait(60_000), "the game never reported its store write");
        p.Kill(true); // SIGKILL: no shutdown code runs
        p.WaitForExit();

        using var store = new SettingsStore(Path.Combine(_dir, "settings.db"));
        // Null means that the store opened in place and was not set aside as damaged after the
        // kill.
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(1, store.GetInt("engineCheckRuns", 0));
    }
}
