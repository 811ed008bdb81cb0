using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>A map choice on the legacy map panel: "ButtonMap1" is map one; choosing it marks its "Select".</summary>
public class MapPanelButtons : Behaviour
{
    public const string MapOne = "ButtonMap1";

    public int levelID;

    public override void Start()
    {
        PanelUtil.SetClickVolume(this);
        levelID = gameObject.name == MapOne ? 1 : 0;
        MyDefine.levelID = levelID;
    }

    public void OnClick()
    {
        MyDefine.levelID = levelID;
        var select = transform.parent?.Find("Select")?.GetComponent<UISprite>();
        if (select is not null) select.enabled = levelID == 1;
    }
}
