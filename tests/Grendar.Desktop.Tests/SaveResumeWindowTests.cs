using System;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Grendar.Platform;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// A player's round trip in the real window, driven by X key and mouse events, from a first start (the
/// consent dialog, the splash, the loading panel): resume a saved slot from
/// the welcome screen, pause with Escape and resume, save into another slot, go back to the welcome
/// screen, resume that slot; the battle is at the saved circle, wave and score.
/// </summary>
public sealed class SaveResumeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-saveresume-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task SaveBackAndResume_ThroughThePanels()
    {
        using (var s = new SettingsStore(Path.Combine(_dir, "settings.db")))
        {
            s.SetInts(new (string, int)[]
            {
                ("CaoDi1RemainNum", 3), ("CaoDi1MissalNum", 6), ("CaoDi1Wave", 4), ("CaoDi1Circle", 3),
                ("CaoDi1Score", 2500), ("CaoDi1Life", 20), ("isSavedCaoDi1", 1),
            });
        }
        var report = Path.Combine(_dir, "r.json");
        var script = Path.Combine(_dir, "round-trip.sh");
        // A first start: the consent dialog's Accept (820,628), then the splash and the loading panel.
        // Screen points: Play (640,365), the grassland's Load battle (495,510), slot n at y = 202 + 78 n,
        // the save button (965,38), the save panel's Close (640,535), the pause panel's Back (640,385).
        File.WriteAllText(script, $$"""
            dotnet "{{DesktopProcess.Dll}}" --seed 5 --data-dir "{{_dir}}" --report "{{report}}" &
            game=$!
            {{DesktopProcess.WaitForWindow}}
            click() { xdotool mousemove $1 $2; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.9; }
            key() { xdotool keydown $1; sleep 0.15; xdotool keyup $1; sleep 0.8; }
            sleep 2.5
            click 820 628
            sleep 5.5
            click 640 365; click 495 510; click 640 280
            sleep 2
            key Escape; key Escape
            click 965 38; click 640 358; click 640 535
            key Escape; click 640 385
            sleep 1
            click 640 365; click 495 510; click 640 358
            sleep 2
            key Escape
            kill -TERM $game
            for i in $(seq 1 120); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
            wait $game
            echo "game exit code: $?"
            """);
        string output = await DesktopProcess.RunOnDisplay(script, 240_000);
        Assert.Contains("game exit code: 0", output);

        var log = File.ReadAllText(Path.Combine(_dir, "log", "grendar.log"));
        Assert.Contains("privacy policy accepted", log);
        Assert.Contains("splash over", log);
        Assert.Contains("loading finished: entering the game", log);
        Assert.Contains("SceneControl: resuming CaoDi1 at circle 3, wave 4, score 2500", log);
        // The save from the resumed battle: circle 3, the next wave to generate (5), the score.
        Assert.Contains("SceneControl: resuming CaoDi2 at circle 3, wave 5, score 2500", log);
        using (var s = new SettingsStore(Path.Combine(_dir, "settings.db")))
        {
            Assert.Equal(1, s.GetInt("showPrivacy"));
            Assert.Equal(1, s.GetInt("isSavedCaoDi2"));
            Assert.Equal(3, s.GetInt("CaoDi2Circle"));
            Assert.Equal(5, s.GetInt("CaoDi2Wave"));
            Assert.Equal(2500, s.GetInt("CaoDi2Score"));
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("CaoDi", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(3, doc.RootElement.GetProperty("circle").GetInt32());
    }
}
