using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The application's icon for desktop menus and launchers, painted as the interface art is: the
/// player's olive tank, turret and gun raised, on a dark field with the gold of the bosses' marks.
/// Drawn on a 64-unit square and scaled to the size asked for, so every size is sharp.
/// </summary>
public static class AppIcon
{
    public static Texture2D Paint(int size = 256)
    {
        var p = new Paint(size, size, "AppIcon");
        float u = size / 64f;
        p.RoundRect(1 * u, 1 * u, 62 * u, 62 * u, 12 * u, Color.FromHex("#1E2A14"));
        p.RoundRect(3 * u, 3 * u, 58 * u, 58 * u, 10 * u, Color.FromHex("#34461F"));
        p.Ring(32 * u, 32 * u, 26 * u, 2.2f * u, Color.FromHex("#F2C12E"));
        // Tracks, hull, turret and the gun pointing up to the right.
        p.RoundRect(12 * u, 38 * u, 40 * u, 10 * u, 5 * u, Color.FromHex("#202020"));
        for (int i = 0; i < 5; i++) p.Circle((17 + 7.5f * i) * u, 43 * u, 2.6f * u, Color.FromHex("#5A5A5A"));
        p.Polygon(Color.FromHex("#6B8E23"), 10 * u, 38 * u, 54 * u, 38 * u, 49 * u, 30 * u, 15 * u, 30 * u);
        p.Line(33 * u, 25 * u, 52 * u, 14 * u, 3.2f * u, Color.FromHex("#55701C"));
        p.RoundRect(22 * u, 21 * u, 20 * u, 10 * u, 4 * u, Color.FromHex("#7FA32B"));
        p.Circle(52 * u, 14 * u, 2.2f * u, Color.FromHex("#FFE066"));
        return p.ToTexture();
    }
}
