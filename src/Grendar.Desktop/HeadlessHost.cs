using System;
using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>Steps the engine as fast as it goes with a fixed frame time: no window, no audio device.</summary>
public static class HeadlessHost
{
    public static int Run(Engine engine, Options o, RunReport report, CollectionPolicy collections)
    {
        int frames = o.Frames ?? int.MaxValue;
        bool quit = false;
        Application.QuitRequested = () => quit = true;
        for (int i = 0; i < frames && !quit; i++)
        {
            if (RunStop.Requested) { Log.Info($"ending the run: {RunStop.Reason}"); break; }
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
