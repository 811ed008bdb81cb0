using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The SDK's greeting screens on their own: the loading panel over an empty scene, with the consent
/// dialog the SDK root opens at start while it has not been accepted. For checks in the window until
/// the welcome screen hosts them.
/// </summary>
public static class SdkCheckScene
{
    public const string Name = BattleNames.SceneSdkCheck;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("LoadingCanvas", 10);
        SdkPanels.BuildLoadingPanel(canvas.gameObject);
    }
}
