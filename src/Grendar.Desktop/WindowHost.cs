using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The windowed main loop: poll input, step the engine with the real frame time, draw the world and
/// then the interface, feed the audio device, save a screenshot when asked.
/// Owners: the window, world drawing and screenshot live in WindowHost/WorldRenderer; input, interface
/// drawing and the audio device in InputBackend/UiRenderer/AudioDevice.
/// </summary>
public static class WindowHost
{
    public static int Run(Engine engine, Options o, RunReport report)
    {
        Log.Info("window host not built yet: running headless");
        return HeadlessHost.Run(engine, o, report);
    }
}
