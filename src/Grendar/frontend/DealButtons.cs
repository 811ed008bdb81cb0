using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The legacy menu's content area: one panel at a time under "Panel"; a new one slides in from the
/// right, <see cref="speed"/> units a frame (counted in frames, not seconds: 20 frames from 800 to 0),
/// and the old one leaves with it. A tab chosen during a slide changes nothing here.
/// </summary>
public class DealButtons : Behaviour
{
    public const string ObjectName = "BackGround";
    public const string PanelParent = "Panel";
    public const float SlideFrom = 800f, Depth = -0.5f;

    public int id;
    public GameObject?[] panels = System.Array.Empty<GameObject?>();
    public GameObject? nowPanel, newPanel;
    public Transform? nowPanelTransform, newPanelTransform;
    public bool isStart;
    public int speed = 40;
    public bool isComplete = true;

    public override void Start()
    {
        id = MyDefine.panelID;
        nowPanel = Copy(id, 0f);
        nowPanelTransform = nowPanel?.transform;
    }

    public void SetID(int theID)
    {
        if (isStart || theID == id) return;
        var copy = Copy(theID, SlideFrom);
        if (copy is null) return;
        id = theID;
        newPanel = copy;
        newPanelTransform = copy.transform;
        isStart = true;
        isComplete = false;
    }

    public override void Update()
    {
        if (!isStart) return;
        if (newPanelTransform is null) { isStart = false; isComplete = true; return; }
        float x = newPanelTransform.localPosition.X;
        if (x > 0)
        {
            newPanelTransform.localPosition = new Vector3(x - speed, 0, Depth);
            if (nowPanelTransform is not null) nowPanelTransform.localPosition = new Vector3(nowPanelTransform.localPosition.X - speed, 0, Depth);
            return;
        }
        if (nowPanel.Alive()) Destroy(nowPanel);
        nowPanel = newPanel;
        nowPanelTransform = newPanelTransform;
        newPanel = null;
        newPanelTransform = null;
        isStart = false;
        isComplete = true;
    }

    private GameObject? Copy(int tab, float x)
    {
        if ((uint)tab >= (uint)panels.Length) { Log.Error($"DealButtons: no panel for tab {tab}"); return null; }
        return PanelUtil.CopyUnder(panels[tab], PanelParent, new Vector3(x, 0, Depth), Vector3.One, "DealButtons");
    }
}
