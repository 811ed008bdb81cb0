using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The SDK's greeting screens on their own: the loading panel over an empty scene, with the consent
/// dialog the SDK root opens at start while it has not been accepted; when the panel is done, the
/// welcome screen follows.
/// </summary>
public static class SdkCheckScene
{
    public const string Name = BattleNames.SceneSdkCheck;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("LoadingCanvas", 10);
        var loading = SdkPanels.BuildLoadingPanel(canvas.gameObject);
        // Once the panel has entered the game, the game's welcome screen follows.
        canvas.gameObject.AddComponent<Frontend.AfterLoading>().loading = loading;
    }
}
