using System;
using System.Diagnostics;
using System.IO;
using Grendar.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Grendar.Desktop;

/// <summary>
/// The windowed main loop: poll input, step the engine with the real frame time, draw the world and
/// then the interface, feed the audio device, save a screenshot when asked.
/// Owners: the window, world drawing and screenshot live in WindowHost/WorldRenderer; input, interface
/// drawing and the audio device in InputBackend/UiRenderer/AudioDevice.
/// <para>Pacing is done here rather than by raylib's target FPS so that the work of a frame (engine,
/// drawing, buffer swap) is measured apart from the wait for the next 1/60 s slot.</para>
/// </summary>
public static class WindowHost
{
    public const int Width = 1280, Height = 720;
    public const string Title = "Grendar";
    private const double FrameSeconds = 1.0 / 60.0;
    /// <summary>Lateness the pacing makes up by running frames back to back.</summary>
    private const double MaxCatchUp = 0.1;
    /// <summary>A stall (window drag, debugger) is fed to the game as at most this much time.</summary>
    private const float MaxFrameDt = 0.1f;

    public static int Run(Engine engine, Options o, RunReport report, CollectionPolicy collections)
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
            return 1;
        }
        SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        WindowState.Restore();
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        SetTargetFPS(0);
        X11Errors.Install();
        WindowWatch.Start();

        Application.QuitRequested = () => RunStop.Request("the game quit");
        Application.linkOpener = new SystemLinkOpener();
        Application.ClipboardHandler = SetClipboardText;
        AudioDevice.Init();
        InputBackend.Open();
        var world = new WorldRenderer();
        world.Load();
        WorldPictures.Renderer = new PictureRenderer(world);

        int frames = o.Frames ?? int.MaxValue;
        var loop = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        double last = 0, nextSlot = FrameSeconds;
        int frame = 0;
        long engineTicks = 0, drawTicks = 0, firstDrawTicks = 0;
        double firstFrameEnd = 0;
        TimeSpan firstFrameCpu = default;
        int screenshotsSaved = 0, nextShot = 0;
        int xErrorsLogged = 0;
        // Start to start of consecutive frames: what the player sees, pacing and swap included.
        var intervals = new FrameTimeStats();
        var load = new FrameLoad();
        int over25 = 0;
        long frameStart = 0;
        while (frame < frames)
        {
            X11Errors.Flush(ref xErrorsLogged);
            if (RunStop.Requested) break;
            if (WindowShouldClose()) { RunStop.Request("window closed"); break; }
            report.BeginFrame();
            long started = Stopwatch.GetTimestamp();
            if (frame > 0)
            {
                double gap = Stopwatch.GetElapsedTime(frameStart, started).TotalMilliseconds;
                intervals.Add(gap);
                if (gap > 25) over25++;
            }
            frameStart = started;
            double now = clock.Elapsed.TotalSeconds;
            float dt = frame == 0 ? (float)FrameSeconds : (float)Math.Min(now - last, MaxFrameDt);
            last = now;
            frame++;

            try { InputBackend.Poll(engine.InputState); WindowState.Step(); AdOverlay.FilterInput(engine); }
            catch (Exception e) { Log.Exception(e, "input"); }
            long t0 = Stopwatch.GetTimestamp();
            try { engine.Frame(dt); }
            catch (Exception e) { Log.Exception(e, "frame"); }
            collections.AfterFrame(engine.Clock.unscaledTime);
            AdHost.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            engineTicks += t1 - t0;

            // The first draw after a swap asks the server for the window's size: not on a dead window.
            if (WindowWatch.Destroyed()) { RunStop.Request("the window was destroyed"); break; }
            BeginDrawing();
            try { world.Draw(engine); }
            catch (Exception e) { Log.Exception(e, "drawing the world"); }
            try { UiRenderer.Draw(engine); }
            catch (Exception e) { Log.Exception(e, "drawing the interface"); }
            try { AdOverlay.Draw(); }
            catch (Exception e) { Log.Exception(e, "drawing the ads"); }
            WindowState.DrawFrameRate(now);
            if (o.Screenshot is not null && nextShot < o.ScreenshotFrames.Length && frame == o.ScreenshotFrames[nextShot])
            {
                if (SaveScreenshot(o.ScreenshotPath(frame))) screenshotsSaved++;
                nextShot++;
            }
            // The frame's drawing may have found the window gone (an X error inside a GL call): no swap then.
            if (X11Errors.WindowGone) break;
            EndDrawing();
            drawTicks += Stopwatch.GetTimestamp() - t1;

            try { AdOverlay.UpdateSound(); AudioDevice.Update(engine); }
            catch (Exception e) { Log.Exception(e, "audio"); }
            report.EndFrame();
            if (frame > 1) load.Add(world);
            if (frame == 1) { firstFrameEnd = loop.Elapsed.TotalSeconds; firstFrameCpu = Environment.CpuUsage.TotalTime; firstDrawTicks = drawTicks; }
            if (!o.Unpaced) Pace(clock, ref nextSlot);
        }
        double seconds = loop.Elapsed.TotalSeconds;
        if (o.Screenshot is not null && frame < o.ScreenshotFrame)
            Log.Error($"no screenshot: the run ended after {frame} frames, before frame {o.ScreenshotFrame}");
        // The rate of play: from the end of the first drawn frame (start-up work, timed on its own) to the last.
        double playSeconds = seconds - firstFrameEnd;
        report.Extra["fps"] = frame > 1 && playSeconds > 0 ? Math.Round((frame - 1) / playSeconds, 2) : 0.0;
        // Engine: game logic and simulation. Draw: building the frame plus the buffer swap, which is
        // where the software rasteriser does its work; after the first frame, as the rate and the CPU
        // figures, since the first one's uploads (meshes, textures, glyphs) are start-up.
        report.Extra["meanEngineMs"] = frame > 0 ? Math.Round(engineTicks * 1000.0 / Stopwatch.Frequency / frame, 3) : 0.0;
        report.Extra["meanDrawMs"] = frame > 1 ? Math.Round((drawTicks - firstDrawTicks) * 1000.0 / Stopwatch.Frequency / (frame - 1), 3)
            : frame == 1 ? Math.Round(drawTicks * 1000.0 / Stopwatch.Frequency, 3) : 0.0;
        // Every thread of the process (audio, driver, collector) after the first frame, per frame.
        report.Extra["processCpuMsPerFrame"] = frame > 1 ? Math.Round((Environment.CpuUsage.TotalTime - firstFrameCpu).TotalMilliseconds / (frame - 1), 3) : 0.0;
        report.Extra["frameIntervalP50Ms"] = Math.Round(intervals.PercentileMs(50), 2);
        report.Extra["frameIntervalP99Ms"] = Math.Round(intervals.PercentileMs(99), 2);
        report.Extra["frameIntervalMaxMs"] = Math.Round(intervals.MaxMsSeen, 2);
        report.Extra["frameIntervalMaxAfter"] = intervals.MaxFrame;
        report.Extra["frameIntervalsOver25Ms"] = over25;
        report.Extra["unpaced"] = o.Unpaced;
        report.Extra["drawCalls"] = world.DrawCalls;
        report.Extra["triangles"] = world.Triangles;
        report.Extra["particleQuads"] = world.ParticleQuads;
        report.Extra["interfaceQuads"] = UiRenderer.quadsDrawn;
        report.Extra["interfacePixels"] = Math.Round(UiRenderer.quadPixels);
        report.Extra["interfaceGlyphs"] = UiRenderer.glyphsDrawn;
        report.Extra["interfaceGlyphPixels"] = Math.Round(UiRenderer.glyphPixels);
        load.WriteTo(report);
        if (AudioDevice.IsReady)
        {
            report.Extra[AudioDevice.SoundsStartedCounter] = engine.Counters[AudioDevice.SoundsStartedCounter];
            report.Extra["soundsPlaying"] = AudioDevice.SoundsPlaying;
        }
        Log.Status($"window: {frame} frames in {seconds:0.00} s ({(seconds > 0 ? frame / seconds : 0):0.0} fps), last frame {world.DrawCalls} draw calls, {world.Triangles} triangles, {world.ParticleQuads} particles");

        WindowState.Save();
        Application.linkOpener = null;
        Application.ClipboardHandler = null;
        WorldPictures.Renderer = null;
        // Once the window is gone, freeing GL objects and closing the context make the renderer
        // flush into the dead drawable: the process's end frees them instead.
        bool gone = X11Errors.WindowGone || WindowWatch.Destroyed();
        WindowWatch.Stop();
        if (!gone) world.Dispose();
        InputBackend.Close();
        if (!gone) AdOverlay.Shutdown();
        AudioDevice.Shutdown();
        if (gone) Log.Info("the window is gone: its GL resources are left to the process's end");
        else CloseWindow();
        // A screenshot that was asked for and not saved fails the run, as a report that cannot be written does.
        return o.Screenshot is null || screenshotsSaved == o.ScreenshotFrames.Length ? 0 : 1;
    }

    /// <summary>
    /// Sleeps to the next 1/60 s slot (without spinning: <see cref="SlotWait"/>). A frame that ends late starts the next at once and keeps the
    /// schedule, so the few slow frames of software rendering (a swap of 30–40 ms now and then) are made
    /// up by the quick ones after them and the rate stays at 60; only a stall longer than
    /// <see cref="MaxCatchUp"/> starts the schedule again from now instead of racing to catch up.
    /// </summary>
    private static void Pace(Stopwatch clock, ref double nextSlot)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now >= nextSlot)
        {
            nextSlot = now - nextSlot < MaxCatchUp ? nextSlot + FrameSeconds : now + FrameSeconds;
            return;
        }
        SlotWait.Until(clock, nextSlot);
        nextSlot += FrameSeconds;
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
