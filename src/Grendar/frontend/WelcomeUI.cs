using Grendar.Battle;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>
/// The welcome screen: best score, the sound switch, play → map choice with a new battle on either map
/// or a saved slot to resume, share, rate and more games. The first visit of a run shows the loading
/// panel; every later visit asks for the house-ad video and then the icon instead.
/// </summary>
public class WelcomeUI : Behaviour, ISlotViews
{
    public MyVideoAD? myVideoAd;
    public MyIconAD? myIconAd;
    public GameObject? loadingPanel;
    public Text? highScores;
    public Image? soundBtnImage;
    public GameObject? soundOnObj, soundOffObj;
    public GameObject? xueDiSelect, caoDiSelect;
    public GameObject? mapUI;
    public GameObject? loadGameUI, caoDiLoadUI, xueDiLoadUI;
    public Slider? xueDiHealthSlider1;
    public ITextWidget? xueDiScoreText1;
    public Slider? xueDiHealthSlider2;
    public ITextWidget? xueDiScoreText2;
    public Slider? xueDiHealthSlider3;
    public ITextWidget? xueDiScoreText3;
    public Slider? caoDiHealthSlider1;
    public ITextWidget? caoDiScoreText1;
    public Slider? caoDiHealthSlider2;
    public ITextWidget? caoDiScoreText2;
    public Slider? caoDiHealthSlider3;
    public ITextWidget? caoDiScoreText3;
    public AudioClip? buttonSound;

    /// <summary>What an unused slot of the load panel says in place of a score of 0, in the player's language.</summary>
    private const string EmptySlotKey = "welcome.emptySlot";
    /// <summary>What a click on an unused slot says: nothing starts.</summary>
    private const string SlotIsEmptyKey = "welcome.slotEmpty";
    private const string CircleKey = "welcome.circle";
    /// <summary>The caption under a slot's life bar that names the saved circle.</summary>
    public const string CircleCaptionName = "Circle";

    public override void Start()
    {
        bool on = MyDefine.volumn == 1.0f;
        Show(soundOnObj, on);
        Show(soundOffObj, !on);
        if (highScores is not null) highScores.text = Prefs.GetInt(GameKeys.HightestScore, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (MyDefine.hasShowLoading)
        {
            myVideoAd?.ShowMyVideoAd();
            myIconAd?.ShowMyIconAd();
        }
        else
        {
            Show(loadingPanel, true);
            MyDefine.hasShowLoading = true;
        }
    }

    private void ClickSound()
    {
        if (SoundManager.Instance.Alive()) SoundManager.Instance!.Play2DSound(buttonSound, MyDefine.volumn, 0f);
        else Log.Info("WelcomeUI: no sound player for the click");
    }

    public void OnClickPlayBtn()
    {
        ClickSound();
        myVideoAd?.HideMyVideoAd();
        myIconAd?.HideMyIconAd();
        if (!MyDefine.stoped) Show(mapUI, true);
    }

    public void OnClickCaoDiBtn() => NewBattle(false);
    public void OnClickXueDiBtn() => NewBattle(true);

    private void NewBattle(bool snow)
    {
        ClickSound();
        Show(caoDiSelect, !snow);
        Show(xueDiSelect, snow);
        MyDefine.scenseID = snow ? 1 : 0;
        MyDefine.CurrentMapID = snow ? MyDefine.MapID.XueDi0 : MyDefine.MapID.CaoDi0;
        AdCalls.HideBannerAd();
        SceneManager.LoadScene(BattleNames.BattleScene(snow));
    }

    public void OnClickLoadCaoDiBtn() => OpenLoad(false);
    public void OnClickLoadXueDiBtn() => OpenLoad(true);

    private void OpenLoad(bool snow)
    {
        ClickSound();
        Show(caoDiSelect, !snow);
        Show(xueDiSelect, snow);
        MyDefine.scenseID = snow ? 1 : 0;
        Show(loadGameUI, true);
        Show(snow ? caoDiLoadUI : xueDiLoadUI, false);
        Show(snow ? xueDiLoadUI : caoDiLoadUI, true);
        UpdateLoadGameUI();
    }

    /// <summary>All six slot views with the welcome rule: a slot is used when its score is not 0.</summary>
    private void UpdateLoadGameUI()
    {
        SaveSlots.ShowAll(this, welcomeRule: true);
        string empty = Localization.Get(EmptySlotKey), circle = Localization.Get(CircleKey);
        for (int m = 0; m < 2; m++)
            for (int n = 1; n <= GameKeys.SlotsPerMap; n++)
            {
                var slot = GameKeys.SlotOf(m == 1, n);
                bool used = SaveSlots.IsUsedOnWelcome(slot);
                var (bar, score) = View(m == 1, n);
                if (!used && score is not null) score.text = empty;
                if (bar?.transform.parent?.Find(CircleCaptionName)?.gameObject.GetComponent<ITextWidget>() is { } caption)
                    caption.text = used ? circle + " " + Prefs.GetInt(slot.Circle, 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            }
    }

    public void OnClickLoadCaoDi1Btn() => Resume(MyDefine.MapID.CaoDi1);
    public void OnClickLoadCaoDi2Btn() => Resume(MyDefine.MapID.CaoDi2);
    public void OnClickLoadCaoDi3Btn() => Resume(MyDefine.MapID.CaoDi3);
    public void OnClickLoadXueDi1Btn() => Resume(MyDefine.MapID.XueDi1);
    public void OnClickLoadXueDi2Btn() => Resume(MyDefine.MapID.XueDi2);
    public void OnClickLoadXueDi3Btn() => Resume(MyDefine.MapID.XueDi3);

    /// <summary>Resumes a saved slot; an empty one starts nothing and says so.</summary>
    private static void Resume(MyDefine.MapID id)
    {
        SoundManager.PlayBtnSoundIfAny();
        if (GameKeys.SlotOf(id) is not { } slot || !SaveSlots.IsUsedOnWelcome(slot))
        {
            Notice.Show(Localization.Get(SlotIsEmptyKey));
            return;
        }
        bool snow = id >= MyDefine.MapID.XueDi0;
        MyDefine.scenseID = snow ? 1 : 0;
        MyDefine.CurrentMapID = id;
        SceneManager.LoadScene(BattleNames.BattleScene(snow));
    }

    public void OnClickBackMapUIBtn()
    {
        ClickSound();
        Show(loadGameUI, false);
        Show(mapUI, false);
    }

    /// <summary>The sound switch: off when on, on when off; its click sounds at the volume in force before the switch.</summary>
    public void OnClickSettingBtn()
    {
        ClickSound();
        if (MyDefine.stoped) return;
        MyDefine.panelID = 1;
        if (MyDefine.volumn != 0f)
        {
            Show(soundOnObj, false);
            Show(soundOffObj, true);
            MyDefine.volumn = 0f;
        }
        else
        {
            Show(soundOnObj, true);
            Show(soundOffObj, false);
            MyDefine.volumn = 1f;
        }
    }

    public void OnClickMoreBtn()
    {
        ClickSound();
        Application.OpenURL(ConstData.moreGamesURL);
    }

    /// <summary>The records: the legacy menu opened on its card tab, so the rank card is what the player sees first.</summary>
    public void OnClickRecordsBtn()
    {
        ClickSound();
        if (MyDefine.stoped) return;
        MyDefine.panelID = MenuSceneButtons.TabCard;
        SceneManager.LoadScene(BattleNames.SceneMenu);
    }

    public void OnClickShareBtn()
    {
        ClickSound();
        Application.Share("", MyGameConfig.ShareText() + MyGameConfig.StoreURL());
    }

    public void OnClickRateBtn()
    {
        ClickSound();
        Application.OpenURL(MyGameConfig.StoreURL());
    }

    public (Slider? lifeBar, ITextWidget? scoreText) View(bool snow, int n) => (snow, n) switch
    {
        (false, 1) => (caoDiHealthSlider1, caoDiScoreText1),
        (false, 2) => (caoDiHealthSlider2, caoDiScoreText2),
        (false, 3) => (caoDiHealthSlider3, caoDiScoreText3),
        (true, 1) => (xueDiHealthSlider1, xueDiScoreText1),
        (true, 2) => (xueDiHealthSlider2, xueDiScoreText2),
        _ => (xueDiHealthSlider3, xueDiScoreText3),
    };

    private static void Show(GameObject? go, bool on) => PanelUtil.SetActive(go, on);
}
