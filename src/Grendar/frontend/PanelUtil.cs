using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Small steps the panel buttons share.</summary>
internal static class PanelUtil
{
    /// <summary>Sets the click sound of a button to the game volume (the older widgets do it before their first frame).</summary>
    public static void SetClickVolume(Component c)
    {
        var sound = c.GetComponent<UIPlaySound>();
        if (sound is not null) sound.volume = MyDefine.volumn;
    }

    /// <summary>Shows or hides an object that may be missing.</summary>
    public static void SetActive(GameObject? go, bool on)
    {
        if (go.Alive()) go!.SetActive(on);
    }

    /// <summary>Turns the button on an object on or off, whichever toolkit it is from.</summary>
    public static void SetButtonEnabled(GameObject? go, bool on)
    {
        if (!go.Alive()) return;
        var b = go!.GetComponent<Button>();
        if (b is not null) b.interactable = on;
        var legacy = go.GetComponent<UIButton>();
        if (legacy is not null) legacy.isEnabled = on;
    }

    /// <summary>
    /// Copies a panel under the object named <paramref name="parentName"/> at a local placement, shown.
    /// Null (and a log line) when the panel or the parent is missing.
    /// </summary>
    public static GameObject? CopyUnder(GameObject? template, string parentName, Vector3 localPosition, Vector3 localScale, string who)
    {
        if (!template.Alive()) { Log.Error($"{who}: no panel to copy"); return null; }
        var parent = GameObject.Find(parentName);
        if (!parent.Alive()) { Log.Error($"{who}: no object named \"{parentName}\" to put the panel under"); return null; }
        var copy = EngineObject.Instantiate(template!, parent!.transform);
        copy.transform.localPosition = localPosition;
        copy.transform.localScale = localScale;
        copy.SetActive(true);
        return copy;
    }
}
