using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The legacy sound on/off button: its child "Background" shows "TankUI_56" (on) or "TankUI_77" (off);
/// a click switches the game volume and the click sounds of the legacy menu's buttons.
/// </summary>
public class ButtonSoundOn : Behaviour
{
    public const string SpriteOn = "TankUI_56", SpriteOff = "TankUI_77";

    private static readonly string[] MenuButtons = { "ButtonBack", "ButtonCard", "ButtonMap", "ButtonPlay", "ButtonRanks", "ButtonRate", "ButtonSetting" };

    [NotCopied] private UISprite? _background;

    public override void Start()
    {
        _background = transform.Find("Background")?.GetComponent<UISprite>();
        if (_background is not null) _background.spriteName = MyDefine.volumn == 1.0f ? SpriteOn : SpriteOff;
    }

    public void OnClick()
    {
        if (_background is null) { Log.Error("ButtonSoundOn: no \"Background\" sprite"); return; }
        if (_background.spriteName == SpriteOn)
        {
            _background.spriteName = SpriteOff;
            MyDefine.volumn = 0;
        }
        else
        {
            _background.spriteName = SpriteOn;
            MyDefine.volumn = 1;
        }
        foreach (var name in MenuButtons)
        {
            var sound = GameObject.Find(name)?.GetComponent<UIPlaySound>();
            if (sound is not null) sound.volume = MyDefine.volumn;
        }
    }
}
