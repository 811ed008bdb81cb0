using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>Opens the native window. Until the window host exists, a windowed run falls back to headless stepping.</summary>
public static class WindowHostLauncher
{
    public static int Run(Engine engine, Options o, RunReport report)
    {
        Log.Info("no window host yet: running headless");
        return HeadlessHost.Run(engine, o, report);
    }
}
