using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>Placeholder until the audio device lands: the game runs silent.</summary>
public static class AudioDevice
{
    public static void Init() { }
    public static void Update(Engine engine) { }
    public static void Shutdown() { }
}
