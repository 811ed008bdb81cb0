using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>Small helpers for the battle's interface objects found by name.</summary>
public static class BattleUi
{
    /// <summary>Sets the text of a label or text widget on the named object; a missing object is logged and skipped.</summary>
    public static void SetText(string objectName, string text)
    {
        var go = GameObject.Find(objectName);
        if (!go.Alive())
        {
            Log.Error($"no object \"{objectName}\" to show \"{text}\"");
            return;
        }
        SetText(go!, text);
    }

    public static void SetText(GameObject go, string text)
    {
        var label = go.GetComponent<ITextWidget>();
        if (label is not null) { label.text = text; return; }
        Log.Error($"object \"{go.name}\" has no text to show \"{text}\"");
    }
}
