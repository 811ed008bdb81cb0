using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Grendar.Platform;
using StbImageSharp;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// The interface font rebuilt for a larger screen while text is on it: every frame around the swap
/// shows the text as text, drawn with the old glyphs until the new ones are in, never as solid boxes.
/// </summary>
public sealed class FontRebuildWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-font-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task GoingFullscreen_ChineseTextStaysTextThroughTheRebuild()
    {
        // Fullscreen from the start on a 1920 x 1080 screen: the first font is built for the window's
        // 1280 x 720, the second for the screen, and it is swapped in a few frames later.
        using (var s = new SettingsStore(Path.Combine(_dir, "settings.db"))) s.SetInt("window.fullscreen", 1);
        const int last = 24;
        var frames = Enumerable.Range(2, last - 1).ToArray();
        var shot = Path.Combine(_dir, "w.png");
        var script = Path.Combine(_dir, "run.sh");
        File.WriteAllText(script, $$"""
            LC_ALL= LC_MESSAGES= LANG=zh_CN.UTF-8 dotnet "{{DesktopProcess.Dll}}" --scene WelcomeScene --accept-privacy --data-dir "{{_dir}}" --frames {{last}} --screenshot "{{shot}}" --screenshot-frame {{string.Join(",", frames)}}
            echo "exit code: $?"
            """);
        string output = await DesktopProcess.RunOnDisplay(script, 240_000, "1920x1080");
        Assert.Contains("exit code: 0", output);
        string log = string.Concat(Directory.GetFiles(Path.Combine(_dir, "log")).Select(File.ReadAllText));
        var swap = Regex.Match(log, @"interface font rasterised at 80 px \(frame (\d+)\)");
        Assert.True(swap.Success, "the font was not rebuilt for the screen:\n" + log);
        int at = int.Parse(swap.Groups[1].Value);
        Assert.True(at + 2 <= last, $"the rebuilt font came in at frame {at}, after the frames looked at");

        // The frame before the swap (the old glyphs), the swap's own frame, and two with the new glyphs:
        // the same texts at the same size, so about as many lit pixels whichever glyphs draw them. A
        // glyph's quad drawn solid lights its whole box, over twice as many; none drawn, far fewer.
        var settled = Load(at + 2);
        int reference = Pale(settled);
        Assert.True(reference > 2000, $"no text on frame {at + 2} ({reference} pale pixels)");
        for (int f = Math.Max(2, at - 1); f <= at + 1; f++)
        {
            var img = Load(f);
            if ((img.Width, img.Height) != (settled.Width, settled.Height)) continue;   // still the window's size
            int pale = Pale(img);
            Assert.True(pale > reference * 0.6 && pale < reference * 1.4, $"frame {f} (font swapped at {at}): {pale} pale pixels against {reference} after");
        }
    }

    private ImageResult Load(int frame) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir, $"w-{frame}.png")), ColorComponents.RedGreenBlue);

    /// <summary>Pixels of the light text colours (the title's yellow, the white and grey labels) on the dark screen.</summary>
    private static int Pale(ImageResult img)
    {
        int n = 0;
        for (int i = 0; i < img.Data.Length; i += 3)
            if (Math.Min(img.Data[i], Math.Min(img.Data[i + 1], img.Data[i + 2])) > 110) n++;
        return n;
    }
}
