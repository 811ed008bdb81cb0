using Grendar.Platform;

namespace TolvaSDK;

/// <summary>In-app review prompt.</summary>
public class MyReview : Behaviour
{
}
