using System;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The options screen, opened from the welcome screen and the pause panel: the three volume levels
/// (slider, or − and + for the keyboard and the pad), fullscreen, language, pausing on focus loss, the
/// frame-rate readout on the General page; the key and pad bindings with "reset to defaults" on the
/// Controls page. A binding cell waits for the next key or pad button and binds it through
/// <see cref="ControlBindings"/>; a refused one leaves the old binding and says why. Escape (the pad's B)
/// cancels a wait, or else closes the screen.
/// </summary>
[UpdateOrder(-50)] // before the pause panel's keys, so the Escape that closes this does not also resume
public class OptionsPanel : Behaviour
{
    public const int VolumeStep = 10;

    public GameObject? generalPage, controlsPage;
    public Slider? masterSlider, effectsSlider, engineSlider;
    public Text? masterValue, effectsValue, engineValue;
    public Text? fullscreenValue, languageValue, focusPauseValue, frameRateValue;
    /// <summary>Binding cells by action and column (key 0, key 1, pad 0, pad 1); null where nothing binds.</summary>
    public Text?[,] cells = new Text?[8, 4];
    public Text? message;

    [NotCopied] private int _waitAction = -1, _waitColumn, _waitFrame;
    // The message is kept as how to say it, not as said: a language switch says it again in the new one.
    [NotCopied] private Func<string>? _say;
    [NotCopied] private Action? _refresh;
    // The fullscreen value as shown: F11 and Alt+Enter change the window behind the panel's back.
    [NotCopied] private bool _shownFullscreen;
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private static readonly GamepadButton[] AllPads = Enum.GetValues<GamepadButton>();

    /// <summary>Whether a binding cell waits for its key or button.</summary>
    public bool waiting => _waitAction >= 0;

    public void Open()
    {
        gameObject.SetActive(true);
        ShowPage(true);
        _say = null;
        Refresh();
    }

    public override void OnEnable()
    {
        _refresh ??= Refresh;
        Localization.Changed += _refresh;
    }

    public override void OnDisable()
    {
        if (_refresh is not null) Localization.Changed -= _refresh;
    }

    public void OnClickCloseBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        _waitAction = -1;
        gameObject.SetActive(false);
    }

    public void OnClickGeneralBtn() { SoundManager.PlayBtnSoundIfAny(); ShowPage(true); }
    public void OnClickControlsBtn() { SoundManager.PlayBtnSoundIfAny(); ShowPage(false); }

    private void ShowPage(bool general)
    {
        _waitAction = -1;
        if (generalPage.Alive()) generalPage!.SetActive(general);
        if (controlsPage.Alive()) controlsPage!.SetActive(!general);
        Refresh();
    }

    public void OnMasterChanged(float v) { PlayerOptions.masterVolume = (int)MathF.Round(v); Refresh(); }
    public void OnEffectsChanged(float v) { PlayerOptions.effectsVolume = (int)MathF.Round(v); Refresh(); }
    public void OnEngineChanged(float v) { PlayerOptions.engineVolume = (int)MathF.Round(v); Refresh(); }

    public void StepMaster(int sign) { PlayerOptions.masterVolume += sign * VolumeStep; Refresh(); }
    public void StepEffects(int sign) { PlayerOptions.effectsVolume += sign * VolumeStep; Refresh(); }
    public void StepEngine(int sign) { PlayerOptions.engineVolume += sign * VolumeStep; Refresh(); }

    public void OnClickFullscreenBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        Screen.fullScreen = !Screen.fullScreen;
        Refresh();
    }

    public void OnClickLanguageBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        var choices = PlayerOptions.LanguageChoices();
        int at = Array.IndexOf(choices, PlayerOptions.language);
        PlayerOptions.language = choices[(at + 1) % choices.Length];
        Refresh();
    }

    public void OnClickFocusPauseBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        PlayerOptions.pauseOnFocusLoss = !PlayerOptions.pauseOnFocusLoss;
        Refresh();
    }

    public void OnClickFrameRateBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        PlayerOptions.showFrameRate = !PlayerOptions.showFrameRate;
        Refresh();
    }

    public void OnClickResetBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        _waitAction = -1;
        ControlBindings.ResetToDefaults();
        Say(static () => Localization.Get("options.resetDone"));
        Refresh();
    }

    /// <summary>A binding cell: column 0 and 1 are keys, 2 and 3 pad buttons.</summary>
    public void OnClickBindingCell(BindAction a, int column)
    {
        SoundManager.PlayBtnSoundIfAny();
        _waitAction = (int)a;
        _waitColumn = column;
        _waitFrame = Time.frameCount;
        Say(() => Localization.Get(column < 2 ? "options.pressKey" : "options.pressPad").Replace("{action}", ControlBindings.ActionName(a)));
        Refresh();
    }

    public override void Update()
    {
        if (Screen.fullScreen != _shownFullscreen) Refresh();
        // The press that chose the cell (Enter, the pad's A) is not its new binding.
        if (waiting && _waitFrame == Time.frameCount) return;
        if (PanelKeys.EscapePressed && PanelKeys.TryTake(true))
        {
            if (waiting) { _waitAction = -1; Say(null); Refresh(); }
            else OnClickCloseBtn();
            return;
        }
        if (!waiting) return;
        var a = (BindAction)_waitAction;
        bool done = false, ok = true;
        ControlBindings.Refusal? why = null;
        if (_waitColumn < 2)
        {
            // Backspace (the host's Home key) clears the slot.
            if (Input.GetKeyDown(KeyCode.Home)) { why = ControlBindings.BindKey(a, _waitColumn, KeyCode.None); ok = why is null; done = true; }
            else
                for (int i = 0; i < AllKeys.Length && !done; i++)
                    if (AllKeys[i] != KeyCode.None && Input.GetKeyDown(AllKeys[i]))
                    {
                        why = ControlBindings.BindKey(a, _waitColumn, AllKeys[i]);
                        ok = why is null;
                        done = true;
                    }
        }
        else
        {
            if (Input.GetPadButtonDown(GamepadButton.Back)) { why = ControlBindings.BindPad(a, _waitColumn - 2, GamepadButton.None); ok = why is null; done = true; }
            else
                for (int i = 0; i < AllPads.Length && !done; i++)
                    if (AllPads[i] != GamepadButton.None && Input.GetPadButtonDown(AllPads[i]))
                    {
                        why = ControlBindings.BindPad(a, _waitColumn - 2, AllPads[i]);
                        ok = why is null;
                        done = true;
                    }
        }
        if (!done) return;
        _waitAction = -1;
        int column = _waitColumn;
        Say(ok || why is null ? () => Localization.Get("options.bound").Replace("{action}", ControlBindings.ActionName(a)).Replace("{binding}", CellText(a, column)) : () => why.Text);
        Refresh();
    }

    private void Say(Func<string>? text) => _say = text;

    /// <summary>Every value and cell as stored now.</summary>
    public void Refresh()
    {
        Volume(masterSlider, masterValue, PlayerOptions.masterVolume);
        Volume(effectsSlider, effectsValue, PlayerOptions.effectsVolume);
        Volume(engineSlider, engineValue, PlayerOptions.engineVolume);
        _shownFullscreen = Screen.fullScreen;
        OnOff(fullscreenValue, _shownFullscreen);
        if (message is not null) message.text = _say?.Invoke() ?? "";
        OnOff(focusPauseValue, PlayerOptions.pauseOnFocusLoss);
        OnOff(frameRateValue, PlayerOptions.showFrameRate);
        if (languageValue is not null) languageValue.text = LanguageName(PlayerOptions.language);
        for (int i = 0; i < cells.GetLength(0); i++)
            for (int c = 0; c < 4; c++)
            {
                var t = cells[i, c];
                if (t is null) continue;
                t.text = _waitAction == i && _waitColumn == c ? "…" : CellText((BindAction)i, c);
            }
    }

    private static string CellText(BindAction a, int column)
        => column < 2 ? ControlBindings.KeyName(ControlBindings.Key(a, column)) : ControlBindings.PadName(ControlBindings.Pad(a, column - 2));

    /// <summary>A language choice as the player reads it: each language in its own script.</summary>
    public static string LanguageName(string choice) => choice switch
    {
        GameKeys.LanguageSystem => Localization.Get("options.languageSystem"),
        "English" => "English",
        "ChineseSimplified" => "简体中文",
        "ChineseTraditional" => "繁體中文",
        _ => choice,
    };

    private static void Volume(Slider? s, Text? t, int v)
    {
        s?.SetValueWithoutNotify(v);
        s?.UpdateVisuals();
        if (t is not null) t.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void OnOff(Text? t, bool on)
    {
        if (t is not null) t.text = Localization.Get(on ? "options.on" : "options.off");
    }
}
