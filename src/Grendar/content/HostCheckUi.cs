namespace Grendar.Content;

/// <summary>Placeholder until the interface half of the host check lands: adds no widgets.</summary>
public static class HostCheckUi
{
    public static void Build() { }
}
