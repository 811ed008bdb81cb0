using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>
/// With the autopilot at the wheel nobody reads the consent dialog: the pilot accepts it, as a player
/// would with a click on Accept, so demo and soak runs on a fresh data directory do not stand still.
/// </summary>
public sealed class AutoConsent : Behaviour
{
    public override void Update()
    {
        var privacy = Tolva.Instance.Alive() ? Tolva.Instance!.myPrivacy : null;
        var dialog = privacy.Alive() ? privacy!.dialog : null;
        if (!dialog.Alive() || !dialog!.activeInHierarchy) return;
        var d = dialog.GetComponent<PrivacyDialog>();
        if (d is null) return;
        Log.Info("autopilot: accepting the privacy policy");
        d.OnClickAcceptBtn();
        enabled = false;
    }
}
