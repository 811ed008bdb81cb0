using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Shows its object only in China-channel builds.</summary>
public class ChinaVersionShow : Behaviour
{
    public override void Awake() => gameObject.SetActive(Tolva.IsChinaVersion());
}
