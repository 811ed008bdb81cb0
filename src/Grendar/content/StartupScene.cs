using Grendar.Battle;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// The application's first scene, which every run passes through: it carries the persistent SDK
/// object, set up for the channel of the product settings, and the SDK's pool and pooled sound player.
/// The host then opens the scene the run starts at, so <see cref="Tolva.Instance"/> exists in every
/// scene, windowed or headless.
/// </summary>
public static class StartupScene
{
    public const string Name = BattleNames.SceneStartup;

    public static void Build()
    {
        var sdk = SdkObject.Build(Tolva.ParseChannel(ProductSettings.Current.Channel));
        if (GameOptions.Current.Autopilot) sdk.AddComponent<Frontend.AutoConsent>();
        if (GameOptions.Current.Demo) sdk.AddComponent<Frontend.DemoPilot>();
        BuildPoolAndSound();
        new GameObject("MySocial").AddComponent<MySocial>();
    }

    /// <summary>The pool and the SDK's sound player, each on its own persistent object.</summary>
    public static void BuildPoolAndSound()
    {
        new GameObject("MyPool").AddComponent<MyPool>();
        new GameObject("MySound").AddComponent<MySound>().buttonSound = Sounds.Click;
    }
}
