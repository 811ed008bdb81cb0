using Grendar.Platform;

namespace Grendar.Desktop;

/// <summary>
/// The host's side of advertising: where the ad networks get their fill, and the real-time step of
/// an open full-window ad. Runs without a viewer (headless, autopilot) close full-window ads by
/// themselves once they may be closed.
/// </summary>
public static class AdHost
{
    public static void Configure(Options o, ProductSettings settings)
    {
        var backend = settings.Backend;
        AdNetworks.FillSource = backend is null ? NoAdFill.Instance : new AdServerFill(backend);
        AdScreen.AutoDismiss = o.Headless || o.Autopilot;
        Log.Info(backend is null ? "ads: no backend, no ad will fill" : $"ads: filled by the ad server at {backend}");
    }

    /// <summary>Once per frame, after the engine's frame: the open full-window ad's clock.</summary>
    public static void Step(float realSeconds) => AdScreen.Tick(realSeconds);
}
