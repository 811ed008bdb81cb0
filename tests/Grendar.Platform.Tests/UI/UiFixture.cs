/*
 * Sets up an engine and canvas for UI tests and turns pointer actions into frames. Screen,
 * InputFeed and EventSystem are static, so they are reset both before the canvas is built and on
 * Dispose. A test puts input into the feed and then steps; Press, MoveTo and Release do both.
 */
using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Platform.Tests.UI;

/// <summary>An engine with one 1280×720 canvas and a simulated pointer.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly Engine engine = new();
    public readonly Canvas canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        Screen.SetSize(width, height);
        InputFeed.Reset();
        EventSystem.Reset();
        canvas = UiBuilder.Canvas("Canvas");
        // The first frame lays the canvas out, so tests can convert points at once.
        Step();
    }

    public GameObject root => canvas.gameObject;

    public void Step()
    {
        engine.Frame(1f / 60f);
        // Called after the frame, so input set before Step is still fresh when the engine reads
        // it.
        InputFeed.BeginFrame();
    }

    public void Press(Vector2 screen) { InputFeed.SetPointer(screen); InputFeed.SetButton(0, true); Step(); }
    public void MoveTo(Vector2 screen) { InputFeed.SetPointer(screen); Step(); }
    public void Release(Vector2 screen) { InputFeed.SetPointer(screen); InputFeed.SetButton(0, false); Step(); }
    public void Click(Vector2 screen) { Press(screen); Release(screen); }

    /// <summary>Screen pixel of a canvas point (origin at the window centre, reference units).</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint) => canvas.CanvasToScreen(canvasPoint);

    public void Dispose()
    {
        InputFeed.Reset();
        EventSystem.Reset();
        Screen.SetSize(1280, 720);
        engine.Dispose();
    }
}
