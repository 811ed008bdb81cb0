using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Picks the text language from the desktop's language once, on creation: loads the "Localization"
/// table, maps the system language and hands the chosen name to the localization layer.
/// Chinese without a script (a bare "zh") is not told apart here and reads English; the privacy
/// dialog still counts it as Chinese.
/// </summary>
public class MyLanguage : Behaviour
{
    public enum Languages
    {
        English = 0, Russian = 1, Spanish = 2, Turkish = 3, Arabic = 4, French = 5, Indonesian = 6, Ukrainian = 7,
        Vietnamese = 8, Thai = 9, Portuguese = 10, Japanese = 11, Korean = 12, ChineseSimplified = 13,
        ChineseTraditional = 14, Persian = 15, Uzbek = 16, German = 17,
    }

    public Languages curLanguage;

    public override void Awake()
    {
        Localization.LoadTable(Localization.DefaultTableName);
        var chosen = Map(Application.systemLanguage);
        Localization.CurrentLanguage = chosen.ToString();
        curLanguage = chosen;
    }

    /// <summary>The SDK's language for a system language; Persian and Uzbek are never chosen.</summary>
    public static Languages Map(SystemLanguage l) => l switch
    {
        SystemLanguage.Arabic => Languages.Arabic,
        SystemLanguage.French => Languages.French,
        SystemLanguage.German => Languages.German,
        SystemLanguage.Indonesian => Languages.Indonesian,
        SystemLanguage.Japanese => Languages.Japanese,
        SystemLanguage.Korean => Languages.Korean,
        SystemLanguage.Portuguese => Languages.Portuguese,
        SystemLanguage.Russian => Languages.Russian,
        SystemLanguage.Spanish => Languages.Spanish,
        SystemLanguage.Thai => Languages.Thai,
        SystemLanguage.Turkish => Languages.Turkish,
        SystemLanguage.Ukrainian => Languages.Ukrainian,
        SystemLanguage.Vietnamese => Languages.Vietnamese,
        SystemLanguage.ChineseSimplified => Languages.ChineseSimplified,
        SystemLanguage.ChineseTraditional => Languages.ChineseTraditional,
        _ => Languages.English,
    };
}
