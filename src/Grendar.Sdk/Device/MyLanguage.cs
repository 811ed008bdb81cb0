using Grendar.Platform;

namespace TolvaSDK;

/// <summary>System-language selection for the SDK's texts.</summary>
public class MyLanguage : Behaviour
{
}
