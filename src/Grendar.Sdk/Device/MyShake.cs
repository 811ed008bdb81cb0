using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Vibrations and haptic patterns, played as gamepad rumble where the host offers it and dropped
/// otherwise; which of the two is said once, at start.
/// </summary>
public class MyShake : Behaviour
{
    public override void Start()
        => Log.Info(Haptics.available ? "haptics: gamepad rumble" : "haptics: no rumble on this host; vibrations do nothing");

    // Motor strengths and lengths: a plain buzz, the layer's default, then the patterns from light to strong.
    public void TriggerDefault() => Haptics.Rumble(1f, 1f, 0.4f);
    public void TriggerVibrate() => Haptics.Rumble(0.6f, 0.6f, 0.3f);
    public void TriggerSelection() => Haptics.Rumble(0f, 0.25f, 0.03f);
    public void TriggerSuccess() => Haptics.Rumble(0.2f, 0.5f, 0.12f);
    public void TriggerWarning() => Haptics.Rumble(0.5f, 0.5f, 0.2f);
    public void TriggerFailure() => Haptics.Rumble(0.8f, 0.6f, 0.3f);
    public void TriggerLightImpact() => Haptics.Rumble(0.1f, 0.3f, 0.05f);
    public void TriggerMediumImpact() => Haptics.Rumble(0.4f, 0.5f, 0.08f);
    public void TriggerHeavyImpact() => Haptics.Rumble(0.9f, 0.7f, 0.12f);
}
