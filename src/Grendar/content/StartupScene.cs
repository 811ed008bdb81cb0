using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// The application's first scene, which every run passes through: it carries the persistent SDK
/// object, set up for the channel of the product settings, and nothing else. The host then opens the
/// scene the run starts at, so <see cref="Tolva.Instance"/> exists in every scene, windowed or headless.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build() => SdkObject.Build(Tolva.ParseChannel(ProductSettings.Current.Channel));
}
