/*
 * Plays the real game on a 1600 x 900 virtual screen through a shell script, then judges it by
 * screenshots and the stored setting. The script starts the game twice on one data folder: the
 * first run gets F11 and is then terminated, the second gets no key and must come up fullscreen
 * from what the first one saved.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Grendar.Platform;
using StbImageSharp;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>F11 in a real window on a virtual screen larger than the window: the game fills the screen, and starts so next time.</summary>
public sealed class FullscreenWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-fullscreen-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task F11_FillsTheScreen_AndTheNextStartIsFullscreen()
    {
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png"), again = Path.Combine(_dir, "again.png");
        var script = Path.Combine(_dir, "f11.sh");
        // With two dollar signs only double braces interpolate, so the shell's own $game and
        // $(seq) pass through untouched. The first game runs in the background so that the script
        // can send it keys. After TERM the loop allows 30 seconds (120 times 0.25) for an orderly
        // exit, and wait then fetches the exit code.
        File.WriteAllText(script, $$"""
            dotnet "{{DesktopProcess.Dll}}" --scene CaoDi --accept-privacy --data-dir "{{_dir}}" &
            game=$!
            {{DesktopProcess.WaitForWindow}}
            sleep 3
            import -window root "{{before}}"
            xdotool key F11
            sleep 2.5
            import -window root "{{after}}"
            kill -TERM $game
            for i in $(seq 1 120); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
            wait $game
            echo "first exit code: $?"
            dotnet "{{DesktopProcess.Dll}}" --scene CaoDi --accept-privacy --data-dir "{{_dir}}" --frames 90 --screenshot "{{again}}" --screenshot-frame 80
            echo "second exit code: $?"
            """);
        string output = await DesktopProcess.RunOnDisplay(script, 240_000, "1600x900");
        Assert.Contains("first exit code: 0", output);
        Assert.Contains("second exit code: 0", output);

        var b = ImageResult.FromMemory(File.ReadAllBytes(before), ColorComponents.RedGreenBlue);
        var a = ImageResult.FromMemory(File.ReadAllBytes(after), ColorComponents.RedGreenBlue);
        Assert.Equal((1600, 900), (a.Width, a.Height));
        // The 1280 x 720 window leaves the screen's corners bare; fullscreen covers all four.
        Assert.True(Black(b, 2, 2) || Black(b, 1597, 897), "before F11 the window does not fill the screen");
        foreach (var (x, y) in new[] { (2, 2), (1597, 2), (2, 897), (1597, 897) })
            Assert.False(Black(a, x, y), $"after F11 the screen's corner ({x}, {y}) is drawn by the game");

        using (var s = new SettingsStore(Path.Combine(_dir, "settings.db")))
            Assert.Equal(1, s.GetInt("window.fullscreen"));
        var next = ImageResult.FromMemory(File.ReadAllBytes(again), ColorComponents.RedGreenBlue);
        // This picture is the game's own and not a capture of the root window, so its size shows
        // that the game really drew at 1600 x 900.
        Assert.Equal((1600, 900), (next.Width, next.Height));
    }

    private static bool Black(ImageResult img, int x, int y)
    {
        // Three bytes per pixel, row by row: (2, 2) in an image 1600 wide starts at byte 9606. A
        // sum below 8 lets nearly black pass as black.
        int i = (y * img.Width + x) * 3;
        return img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < 8;
    }
}
