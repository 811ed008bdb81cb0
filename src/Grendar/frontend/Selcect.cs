using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The mark of map one on the legacy map panel: shown while map one is chosen.</summary>
public class Selcect : Behaviour
{
    public override void Start()
    {
        var s = GetComponent<UISprite>();
        if (s is not null) s.enabled = MyDefine.levelID == 1;
    }
}
