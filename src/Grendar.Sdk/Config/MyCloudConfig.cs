using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Remote configuration and push messaging over the publisher's cloud services.</summary>
public class MyCloudConfig : Behaviour
{
}
