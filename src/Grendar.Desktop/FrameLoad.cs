using System;

namespace Grendar.Desktop;

/// <summary>
/// The drawing load of a window run, summed over its frames after the first (the first one's uploads
/// are start-up): draw calls, triangles, particle quads, the interface's picture quads and glyphs with
/// their areas. The report carries the means, so that a yardstick drawing them does the run's work,
/// not that of whichever frame happened to be the last.
/// </summary>
internal sealed class FrameLoad
{
    private long _frames, _draws, _triangles, _particles, _quads, _glyphs;
    private double _quadPixels, _glyphPixels;

    /// <summary>Adds the frame just drawn.</summary>
    public void Add(WorldRenderer world, UiRenderer ui)
    {
        _frames++;
        _draws += world.DrawCalls;
        _triangles += world.Triangles;
        _particles += world.ParticleQuads;
        _quads += ui.quadsDrawn;
        _quadPixels += ui.quadPixels;
        _glyphs += ui.glyphsDrawn;
        _glyphPixels += ui.glyphPixels;
    }

    public void WriteTo(RunReport report)
    {
        double n = Math.Max(1, _frames);
        report.Extra["loadFrames"] = _frames;
        report.Extra["meanDrawCalls"] = Math.Round(_draws / n, 3);
        report.Extra["meanTriangles"] = Math.Round(_triangles / n, 1);
        report.Extra["meanParticleQuads"] = Math.Round(_particles / n, 3);
        report.Extra["meanInterfaceQuads"] = Math.Round(_quads / n, 3);
        report.Extra["meanInterfacePixels"] = Math.Round(_quadPixels / n);
        report.Extra["meanInterfaceGlyphs"] = Math.Round(_glyphs / n, 3);
        report.Extra["meanInterfaceGlyphPixels"] = Math.Round(_glyphPixels / n);
    }
}
