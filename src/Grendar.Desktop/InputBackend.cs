namespace Grendar.Desktop;

/// <summary>Placeholder until the input backend lands: reads nothing.</summary>
public static class InputBackend
{
    public static void Poll() { }
}
