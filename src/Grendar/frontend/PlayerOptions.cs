using System;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The options a player sets on the options screen, read from and written to the settings store, and
/// applied where they act: the device's volume levels (<see cref="AudioMixer"/>, on top of the game's
/// own 0/1 switch <c>MyDefine.volumn</c>, which keeps its rules), the text language, whether losing
/// the window's focus pauses the battle and quiets the sound, and the frame-rate readout. The window's
/// fullscreen state is the host's (<see cref="Screen.fullScreen"/>).
/// </summary>
public static class PlayerOptions
{
    public const int MaxVolume = 100;

    public static int masterVolume { get => Volume(GameKeys.MasterVolume); set => SetVolume(GameKeys.MasterVolume, value); }
    public static int effectsVolume { get => Volume(GameKeys.EffectsVolume); set => SetVolume(GameKeys.EffectsVolume, value); }
    public static int engineVolume { get => Volume(GameKeys.EngineVolume); set => SetVolume(GameKeys.EngineVolume, value); }

    public static bool pauseOnFocusLoss
    {
        get => Prefs.GetInt(GameKeys.PauseOnFocusLoss, 1) != 0;
        set => Prefs.SetInt(GameKeys.PauseOnFocusLoss, value ? 1 : 0);
    }

    public static bool showFrameRate
    {
        get => Prefs.GetInt(GameKeys.ShowFrameRate, 0) != 0;
        set => Prefs.SetInt(GameKeys.ShowFrameRate, value ? 1 : 0);
    }

    /// <summary>"system" or a language of the localization table.</summary>
    public static string language
    {
        get
        {
            var v = Prefs.GetString(GameKeys.Language, GameKeys.LanguageSystem);
            return v == GameKeys.LanguageSystem || (Localization.table?.HasLanguage(v) ?? false) ? v : GameKeys.LanguageSystem;
        }
        set
        {
            Prefs.SetString(GameKeys.Language, value);
            ApplyLanguage();
        }
    }

    /// <summary>The choices of the language option: "system", then the table's languages.</summary>
    public static string[] LanguageChoices()
    {
        var t = Localization.table;
        int n = t?.languages.Count ?? 0;
        var list = new string[n + 1];
        list[0] = GameKeys.LanguageSystem;
        for (int i = 0; i < n; i++) list[i + 1] = t!.languages[i];
        return list;
    }

    /// <summary>Applies every stored option (at start-up, after the SDK picked the system language).</summary>
    public static void Apply()
    {
        ApplyVolumes();
        ApplyLanguage();
    }

    public static void ApplyVolumes()
    {
        AudioMixer.master = masterVolume / (float)MaxVolume;
        AudioMixer.effects = effectsVolume / (float)MaxVolume;
        AudioMixer.engine = engineVolume / (float)MaxVolume;
    }

    private static void ApplyLanguage()
    {
        var l = language;
        if (l == GameKeys.LanguageSystem) l = TolvaSDK.MyLanguage.Map(Application.systemLanguage).ToString();
        if (!(Localization.table?.HasLanguage(l) ?? false)) l = Localization.DefaultLanguage;
        if (Localization.CurrentLanguage != l) Localization.CurrentLanguage = l;
    }

    /// <summary>
    /// The window lost or regained the focus: with the option on, the sound is quiet until it returns
    /// (the battle's pause is its pause button's, see <c>ButtonStop</c>).
    /// </summary>
    public static void OnFocusChanged(bool focused)
    {
        if (!focused && pauseOnFocusLoss) AudioMixer.muted = true;
        else if (focused) AudioMixer.muted = false;
    }

    private static int Volume(string key) => Math.Clamp(Prefs.GetInt(key, MaxVolume), 0, MaxVolume);

    private static void SetVolume(string key, int v)
    {
        Prefs.SetInt(key, Math.Clamp(v, 0, MaxVolume));
        ApplyVolumes();
    }
}
