using System.Numerics;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The rank card: the best score earns a level 1 … 15, shown as that many stars, a big star for every
/// five levels and one tank card for every five levels begun.
/// </summary>
public class CardPanel : Behaviour
{
    /// <summary>Lowest best score of each level, level 1 first.</summary>
    public static readonly int[] Thresholds = { 4000, 12000, 20000, 40000, 60000, 90000, 130000, 170000, 210000, 250000, 300000, 350000, 400000, 450000, 500000 };
    public static readonly string[] TankSprites = { "TankUI_127", "TankUI_129", "TankUI_131" };
    public static readonly Vector3 TankScale = new(146, 144, 1);

    public Transform? mTransform;
    public int level;

    public static int LevelOf(int best)
    {
        for (int l = Thresholds.Length; l >= 1; l--) if (best >= Thresholds[l - 1]) return l;
        return 0;
    }

    public override void Start()
    {
        mTransform = transform;
        level = LevelOf(Prefs.GetInt(GameKeys.HightestScore, 0));
        if (level < 1) return;
        for (int i = 1; i <= level; i++) Enable("Start" + i);
        if (level >= 5) for (int i = 1; i <= level / 5; i++) Enable("StartBig" + i);
        int tanks = (level + 4) / 5;
        for (int i = 1; i <= tanks; i++)
        {
            var t = mTransform.Find("Tank" + i);
            if (t is null) { Log.Error($"CardPanel: no child \"Tank{i}\""); continue; }
            var s = t.GetComponent<UISprite>();
            if (s is not null) s.spriteName = TankSprites[i - 1];
            t.localScale = TankScale;
        }
    }

    private void Enable(string child)
    {
        var s = mTransform!.Find(child)?.GetComponent<UISprite>();
        if (s is not null) s.enabled = true;
        else Log.Error($"CardPanel: no sprite \"{child}\"");
    }
}
