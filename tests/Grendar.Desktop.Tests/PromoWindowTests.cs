using System;
using System.IO;
using System.Threading.Tasks;
using Grendar.Backend;
using StbImageSharp;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>The house ads drawn in the real window (a virtual X screen when there is no display), fed by the real backend.</summary>
public sealed class PromoWindowTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-promo-window-").FullName;
    private BackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendServer.StartAsync("http://127.0.0.1:0", Path.Combine(_dir, "backend"));

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Both frames come from one run: the clip plays in real time and loops every few seconds, so frames
    // of two separate runs could show the same picture by chance.
    private (ImageResult a, ImageResult b) Shots(int first, int second)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = DesktopProcess.RunWindowed($"--scene PromoCheck --accept-privacy --backend {_backend.Url} --frames {second + 2} --screenshot \"{shot}\" " +
                                                        $"--screenshot-frame {first},{second} --data-dir \"{Path.Combine(_dir, "data")}\"");
        var a = Path.Combine(_dir, $"shot-{first}.png");
        var b = Path.Combine(_dir, $"shot-{second}.png");
        Assert.True(code == 0 && File.Exists(a) && File.Exists(b), output);
        return (Read(a), Read(b));
    }

    private static ImageResult Read(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    // Where the scene puts things on a 1280x720 window (pixels from the top left).
    private const int IconX = 100, IconY = 260;
    private const int VideoLeft = 240, VideoTop = 94, VideoWidth = 800, VideoHeight = 450;

    [Fact]
    public void IconAndVideoPanel_AreDrawn_AndTheVideoMovesFromOneSecondToTheNext()
    {
        var (a, b) = Shots(300, 360);

        // An icon tile (which one depends on how far the rotation got on a loaded machine): a strong
        // colour where the backdrop is a dull dark green.
        var (r, g, bl) = Pixel(a, IconX - 45, IconY - 45);
        Assert.True(Math.Max(r, Math.Max(g, bl)) - Math.Min(r, Math.Min(g, bl)) > 60 && r + g + bl > 250,
            $"no icon tile at the icon's place: {(r, g, bl)}");

        // The video area shows the clip (a blue sky), not the black of an empty player, and it moved.
        int differing = 0, sky = 0, samples = 0;
        for (int y = VideoTop + 5; y < VideoTop + VideoHeight - 5; y += 6)
            for (int x = VideoLeft + 5; x < VideoLeft + VideoWidth - 5; x += 6)
            {
                samples++;
                var pa = Pixel(a, x, y);
                var pb = Pixel(b, x, y);
                if (pa.b > 120 && pa.b > pa.r + 40) sky++;
                if (Math.Abs(pa.r - pb.r) + Math.Abs(pa.g - pb.g) + Math.Abs(pa.b - pb.b) > 60) differing++;
            }
        Assert.True(sky > samples / 2, $"only {sky} of {samples} samples of the video area show the clip");
        Assert.True(differing > samples / 200, $"the video area is the same a second later ({differing} of {samples} samples differ)");
    }
}
