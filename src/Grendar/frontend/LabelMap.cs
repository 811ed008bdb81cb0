using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The legacy map description: map one's task while it is chosen.</summary>
public class LabelMap : Behaviour
{
    public const string MapOneText = "Map One (Task：Destory Tanks)";

    public override void Start()
    {
        var label = GetComponent<ITextWidget>();
        if (label is not null) label.text = MyDefine.levelID == 1 ? MapOneText : "";
    }
}
