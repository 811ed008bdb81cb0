using System;
using System.Diagnostics;
using System.IO;
using Grendar.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Grendar.Desktop;

/// <summary>
/// The desktop window and everything that serves it: the input backend, the world and interface
/// renderers, the audio device, the ad overlay, the window's state and, on Linux with X11, the host's
/// own X connection (<see cref="X11Session"/>), on Windows its mouse hook (<see cref="WindowsMouseHook"/>). <see cref="Run"/> opens them, steps frames with
/// <see cref="Step"/> at 60 a second and closes them; <see cref="FrameStatistics"/> keeps the
/// figures of the run's report.
/// <para>One frame (<see cref="Step"/>): the window's input is read into the engine, then the ad
/// overlay takes the clicks that fall on an ad (before the frame, so the game never sees them); the
/// engine's frame; the full-window ad's clock; then the world, the interface and, over them, the ads are
/// drawn, a screenshot saved when asked, the buffers swapped, and the audio device fed.</para>
/// <para>Pacing is done here rather than by raylib's target FPS so that the work of a frame (engine,
/// drawing, buffer swap) is measured apart from the wait for the next 1/60 s slot.</para>
/// </summary>
public sealed class DesktopHost
{
    public const int Width = 1280, Height = 720;
    public const string Title = "Grendar";
    private const double FrameSeconds = 1.0 / 60.0;
    /// <summary>Lateness the pacing makes up by running frames back to back.</summary>
    private const double MaxCatchUp = 0.1;
    /// <summary>A stall (window drag, debugger) is fed to the game as at most this much time.</summary>
    private const float MaxFrameDt = 0.1f;

    private readonly Options _o;
    private readonly RunReport _report;
    private readonly CollectionPolicy _collections;
    private readonly X11Session? _x11;
    private readonly WindowsMouseHook? _mouseHook;
    private readonly InputBackend _input;
    private readonly WindowState _window;
    private readonly WorldRenderer _world = new();
    private readonly UiRenderer _ui = new();
    private readonly AudioDevice _audio = new();
    private readonly AdOverlay _ads;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last, _nextSlot = FrameSeconds;
    private int _screenshotsSaved, _nextShot;

    public FrameStatistics Statistics { get; } = new();
    private readonly FrameLoad _load = new();

    private DesktopHost(Options o, RunReport report, CollectionPolicy collections)
    {
        _o = o;
        _report = report;
        _collections = collections;
        _x11 = X11Session.Open();
        _mouseHook = WindowsMouseHook.Install();
        _input = new InputBackend((IButtonPressQueue?)_x11 ?? _mouseHook);
        _window = new WindowState(_input);
        _ads = new AdOverlay(_audio);
    }

    /// <summary>Opens the window, plays until the run ends, closes everything; the run's exit code.</summary>
    public static int Run(Engine engine, Options o, RunReport report, CollectionPolicy collections)
    {
        if (!OpenWindow()) return 1;
        var host = new DesktopHost(o, report, collections);
        host.Open();
        int frames = o.Frames ?? int.MaxValue;
        while (host.Statistics.Frames < frames && host.Step(engine))
            if (!o.Unpaced) host.Pace();
        return host.Close(engine);
    }

    private static bool OpenWindow()
    {
        // Started with the run; here for a host started on its own.
        FontLoader.Prefetch();
        bool? ahead = WindowOpener.Adopt();
        if (ahead is null)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            InitWindow(Width, Height, Title);
        }
        if (ahead == false || !IsWindowReady())
        {
            Log.Error("could not open the window (no display?); run with --headless to play without one");
            return false;
        }
        SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        SetTargetFPS(0);
        return true;
    }

    private void Open()
    {
        _window.Restore();
        Application.QuitRequested = () => RunStop.Request("the game quit");
        Application.linkOpener = new SystemLinkOpener();
        Application.ClipboardHandler = SetClipboardText;
        _audio.Init();
        _world.Load();
        WorldPictures.Renderer = new PictureRenderer(_world);
    }

    /// <summary>One frame, from reading the input to feeding the audio device; false when the run is to end before it.</summary>
    public bool Step(Engine engine)
    {
        _x11?.FlushErrors();
        if (RunStop.Requested) return false;
        if (WindowShouldClose()) { RunStop.Request("window closed"); return false; }
        _report.BeginFrame();
        Statistics.FrameStarted(Stopwatch.GetTimestamp());
        int frame = Statistics.Frames;
        double now = _clock.Elapsed.TotalSeconds;
        float dt = frame == 1 ? (float)FrameSeconds : (float)Math.Min(now - _last, MaxFrameDt);
        _last = now;

        try { _input.Poll(engine.InputState); _window.Step(); _ads.FilterInput(engine); }
        catch (Exception e) { Log.Exception(e, "input"); }
        long t0 = Stopwatch.GetTimestamp();
        try { engine.Frame(dt); }
        catch (Exception e) { Log.Exception(e, "frame"); }
        _collections.AfterFrame(engine.Clock.unscaledTime);
        AdHost.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        Statistics.EngineTime(t1 - t0);

        // The first draw after a swap asks the server for the window's size: not on a dead window.
        if (_x11 is not null && _x11.WindowDestroyed()) { RunStop.Request("the window was destroyed"); return false; }
        BeginDrawing();
        try { _world.Draw(engine); }
        catch (Exception e) { Log.Exception(e, "drawing the world"); }
        try { _ui.Draw(engine); }
        catch (Exception e) { Log.Exception(e, "drawing the interface"); }
        try { _ads.Draw(); }
        catch (Exception e) { Log.Exception(e, "drawing the ads"); }
        _window.DrawFrameRate(now);
        if (_o.Screenshot is not null && _nextShot < _o.ScreenshotFrames.Length && frame == _o.ScreenshotFrames[_nextShot])
        {
            if (SaveScreenshot(_o.ScreenshotPath(frame))) _screenshotsSaved++;
            _nextShot++;
        }
        // The frame's drawing may have found the window gone (an X error inside a GL call): no swap then.
        if (X11Session.WindowGone) return false;
        EndDrawing();
        Statistics.DrawTime(Stopwatch.GetTimestamp() - t1);

        try { _ads.UpdateSound(); _audio.Update(engine); }
        catch (Exception e) { Log.Exception(e, "audio"); }
        _report.EndFrame();
        Statistics.FrameEnded();
        if (frame > 1) _load.Add(_world, _ui);
        return true;
    }

    /// <summary>
    /// Sleeps to the next 1/60 s slot (without spinning: <see cref="SlotWait"/>). A frame that ends late starts the next at once and keeps the
    /// schedule, so the few slow frames of software rendering (a swap of 30–40 ms now and then) are made
    /// up by the quick ones after them and the rate stays at 60; only a stall longer than
    /// <see cref="MaxCatchUp"/> starts the schedule again from now instead of racing to catch up.
    /// </summary>
    private void Pace()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now >= _nextSlot)
        {
            _nextSlot = now - _nextSlot < MaxCatchUp ? _nextSlot + FrameSeconds : now + FrameSeconds;
            return;
        }
        SlotWait.Until(_clock, _nextSlot);
        _nextSlot += FrameSeconds;
    }

    /// <summary>Writes the report's window figures, keeps the window's place and closes everything; the run's exit code.</summary>
    private int Close(Engine engine)
    {
        int frame = Statistics.Frames;
        double seconds = Statistics.Seconds;
        if (_o.Screenshot is not null && frame < _o.ScreenshotFrame)
            Log.Error($"no screenshot: the run ended after {frame} frames, before frame {_o.ScreenshotFrame}");
        Statistics.WriteTo(_report);
        var extra = _report.Extra;
        extra["unpaced"] = _o.Unpaced;
        extra["drawCalls"] = _world.DrawCalls;
        extra["triangles"] = _world.Triangles;
        extra["particleQuads"] = _world.ParticleQuads;
        extra["interfaceQuads"] = _ui.quadsDrawn;
        extra["interfacePixels"] = Math.Round(_ui.quadPixels);
        extra["interfaceGlyphs"] = _ui.glyphsDrawn;
        extra["interfaceGlyphPixels"] = Math.Round(_ui.glyphPixels);
        _load.WriteTo(_report);
        extra["interfaceFont"] = FontLoader.FileInUse ?? "raylib default";
        if (_audio.IsReady)
        {
            extra[AudioDevice.SoundsStartedCounter] = engine.Counters[AudioDevice.SoundsStartedCounter];
            extra["soundsPlaying"] = _audio.SoundsPlaying;
        }
        Log.Status($"window: {frame} frames in {seconds:0.00} s ({(seconds > 0 ? frame / seconds : 0):0.0} fps), last frame {_world.DrawCalls} draw calls, {_world.Triangles} triangles, {_world.ParticleQuads} particles");

        _window.Save();
        Application.linkOpener = null;
        Application.ClipboardHandler = null;
        WorldPictures.Renderer = null;
        // Once the window is gone, freeing GL objects and closing the context make the renderer
        // flush into the dead drawable: the process's end frees them instead.
        bool gone = X11Session.WindowGone || (_x11 is not null && _x11.WindowDestroyed());
        _x11?.Dispose();
        _mouseHook?.Dispose();
        if (!gone) { _world.Dispose(); _ui.Shutdown(); _ads.Shutdown(); }
        _audio.Shutdown();
        if (gone) Log.Info("the window is gone: its GL resources are left to the process's end");
        else CloseWindow();
        // A screenshot that was asked for and not saved fails the run, as a report that cannot be written does.
        return _o.Screenshot is null || _screenshotsSaved == _o.ScreenshotFrames.Length ? 0 : 1;
    }

    /// <summary>Reads the frame drawn so far and writes it as PNG to the full path (raylib's own screenshot call writes into the working directory).</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            bool ok = ExportImage(img, full);
            UnloadImage(img);
            if (ok) Log.Status($"screenshot saved to {full}");
            else Log.Error($"could not save the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"could not save the screenshot to '{path}': {e.Message}");
            return false;
        }
    }
}
