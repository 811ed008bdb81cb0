using System;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// The window taken away from outside (what a window manager's kill or <c>xdotool windowclose</c> does:
/// the X window is destroyed under the running game) ends the run as a normal close does.
/// </summary>
public sealed class WindowTeardownTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-teardown-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task WindowDestroyedFromOutside_EndsLikeANormalClose()
    {
        var report = Path.Combine(_dir, "r.json");
        var script = Path.Combine(_dir, "teardown.sh");
        // Starts the real host, waits for its window, lets the battle run, destroys the window and
        // prints the game's exit code. Every wait is bounded.
        File.WriteAllText(script, $$"""
            dotnet "{{DesktopProcess.Dll}}" --scene CaoDi --autopilot --seed 5 --data-dir "{{_dir}}" --report "{{report}}" &
            game=$!
            {{DesktopProcess.WaitForWindow}}
            sleep 2
            xdotool windowclose "$win"
            for i in $(seq 1 240); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
            if kill -0 $game 2>/dev/null; then echo "the game kept running"; kill -9 $game; exit 4; fi
            wait $game
            echo "game exit code: $?"
            """);
        string output = await DesktopProcess.RunOnDisplay(script, 180_000);

        Assert.Contains("game exit code: 0", output);
        Assert.Contains("ending the run: the window was destroyed", output);
        Assert.True(File.Exists(report), "no report: " + output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
            Assert.Equal("CaoDi", doc.RootElement.GetProperty("scene").GetString());
        }
        // The last line of the log comes after the store is closed.
        var log = File.ReadAllLines(Path.Combine(_dir, "log", "grendar.log"));
        Assert.EndsWith("exit", log[^1]);
    }
}
