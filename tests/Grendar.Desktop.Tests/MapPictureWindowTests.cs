/*
 * Runs the game twice in a window on one data directory, then checks its log and the cached PNG
 * files. The first start must draw both map pictures and the second must read them from the cache.
 * Load decodes a cached file and Mean averages a band of its rows, so the colour checks tolerate
 * detail in the scene.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using StbImageSharp;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>The map choice's pictures drawn by the window from the real battle worlds, cached and read back on the next start.</summary>
public sealed class MapPictureWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-mappics-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task TheWindowDrawsEachMap_OnceAcrossTwoStarts_GreenGrassAndWhiteSnow()
    {
        var script = Path.Combine(_dir, "run.sh");
        var data = Path.Combine(_dir, "data");
        string run = $"dotnet \"{DesktopProcess.Dll}\" --scene WelcomeScene --accept-privacy --frames 40 --data-dir \"{data}\"";
        // The first log is copied before the second start adds to it, and && stops the chain when
        // a step fails.
        File.WriteAllText(script, $"{run} && cp \"{data}/log/grendar.log\" \"{_dir}/first.log\" && {run}\n");
        var output = await DesktopProcess.RunOnDisplay(script, 240_000);
        var first = File.ReadAllText(Path.Combine(_dir, "first.log"));
        // Both starts append to one log, so cutting off the length of the first copy leaves what
        // the second start wrote.
        var second = File.ReadAllText(Path.Combine(data, "log", "grendar.log"))[first.Length..];
        foreach (var map in new[] { "MapCaoDi", "MapXueDi" })
        {
            Assert.Contains($"picture '{map}' drawn in", first);
            Assert.Contains($"picture '{map}' read from the cache", second);
            Assert.DoesNotContain($"picture '{map}' drawn in", second);
        }
        Assert.DoesNotContain("ERROR unhandled", first + second);

        var pictures = Path.Combine(data, "ADCache", "Pictures");
        var grass = Load(Directory.GetFiles(pictures, "MapCaoDi-*.png"), output);
        var snow = Load(Directory.GetFiles(pictures, "MapXueDi-*.png"), output);
        // The lower half is the battlefield: green grass, white snow; the top is sky, bluer than the ground.
        var (gr, gg, gb) = Mean(grass, 0.6, 1.0);
        // Channels run from 0 to 1, so green must lead red and blue by 0.1, about 26 of 255
        // levels.
        Assert.True(gg > gr + 0.1 && gg > gb + 0.1, $"grassland ground is not green: {gr:0.00} {gg:0.00} {gb:0.00}");
        var (sr, sg, sb) = Mean(snow, 0.6, 1.0);
        Assert.True(sr > 0.75 && sg > 0.75 && sb > 0.75, $"snowfield ground is not white: {sr:0.00} {sg:0.00} {sb:0.00}");
        // The top 15 percent of 524 rows is rows 0 to 77.
        var (kr, _, kb) = Mean(grass, 0.0, 0.15);
        Assert.True(kb > kr + 0.2, $"no blue sky over the grassland: {kr:0.00} {kb:0.00}");
    }

    private static ImageResult Load(string[] files, string output)
    {
        // More than one match would mean the map was cached again under another name; the game's
        // output goes into the message.
        Assert.True(files.Length == 1, $"{files.Length} cached pictures: {output}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(files[0]), ColorComponents.RedGreenBlue);
        Assert.Equal(848, img.Width);
        Assert.Equal(524, img.Height);
        return img;
    }

    /// <summary>Mean colour of the rows between the fractions <paramref name="from"/> and <paramref name="to"/> of the height (0 at the top).</summary>
    private static (double r, double g, double b) Mean(ImageResult img, double from, double to)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)(img.Height * from); y < (int)(img.Height * to); y++)
            for (int x = 0; x < img.Width; x++, n++)
            {
                // Three bytes per pixel, row by row: x 2, y 1 at width 848 starts at byte (848 +
                // 2) * 3 = 2550.
                int i = (y * img.Width + x) * 3;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2];
            }
        // An empty band leaves n at 0 and gives NaN, which fails every comparison above.
        return (r / n / 255, g / n / 255, b / n / 255);
    }
}
