using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The rule the SDK's long-lived components share: the first to wake becomes the instance and its
/// object survives scene loads; a copy brought in later by another scene destroys its own object.
/// </summary>
internal static class FirstInstance
{
    /// <summary>Makes <paramref name="self"/> the instance unless a live one exists; false when <paramref name="self"/> is a copy on its way out.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance.Alive())
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        instance = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>Clears the instance when it is <paramref name="self"/>; a copy going away leaves the live one in place.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Behaviour
    {
        if (ReferenceEquals(instance, self)) instance = null;
    }
}
