using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>Placeholder until the interface renderer lands: draws nothing.</summary>
public static class UiRenderer
{
    public static void Draw(Engine engine) { }
}
