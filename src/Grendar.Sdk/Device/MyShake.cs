using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Haptics.</summary>
public class MyShake : Behaviour
{
}
