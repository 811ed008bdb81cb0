using System;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>Steps the engine as fast as it goes with a fixed frame time: no window, no audio device.</summary>
public static class HeadlessHost
{
    public static int Run(Engine engine, Options o, RunReport report, CollectionPolicy collections)
    {
        int frames = o.Frames ?? int.MaxValue;
        Application.QuitRequested = () => RunStop.Request("the game quit");
        for (int i = 0; i < frames && !RunStop.Requested; i++)
        {
            report.BeginFrame();
            try { engine.Frame(o.FrameDt); }
            catch (Exception e) { Log.Exception(e, "frame"); }
            collections.AfterFrame(engine.Clock.unscaledTime);
            AdHost.Step(o.FrameDt);
            report.EndFrame();
        }
        return 0;
    }
}
