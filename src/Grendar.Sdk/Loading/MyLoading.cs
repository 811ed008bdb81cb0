using Grendar.Platform;

namespace TolvaSDK;

/// <summary>The loading panel: fills its bar on game time, then hands over to the game by starting the ads.</summary>
public class MyLoading : Behaviour
{
}
