using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>Opens the native window and runs the game in it.</summary>
public static class WindowHostLauncher
{
    public static int Run(Engine engine, Options o, RunReport report) => WindowHost.Run(engine, o, report);
}
