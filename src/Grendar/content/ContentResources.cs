using Grendar.Platform;

namespace Grendar.Content;

/// <summary>The resources the code loads by path, registered once when the game is configured.</summary>
public static class ContentResources
{
    public static void RegisterAll()
    {
        Resources.Register(Localization.DefaultTableName, LocalizationContent.Build);
    }
}
