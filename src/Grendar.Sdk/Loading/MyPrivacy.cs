using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Opens the privacy consent dialog in the player's language.</summary>
public class MyPrivacy : Behaviour
{
    public virtual void ShowPrivacyUI() { }
}
