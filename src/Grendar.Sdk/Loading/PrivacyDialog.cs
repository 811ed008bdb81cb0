using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The consent dialog's behaviour, shared by <see cref="PrivacyCN"/> and <see cref="PrivacyEN"/> (they
/// differ only in their templates). While it is open game time stands still; accepting starts time
/// again, closes the dialog for good and records the consent; rejecting asks whether to quit.
/// </summary>
public abstract class PrivacyDialog : Behaviour
{
    public const string ShowPrivacyKey = Tolva.ShowPrivacyKey;

    public Button? acceptBtn;
    public Button? rejectBtn;
    public GameObject? quitGameUI;
    public Button? quitGameBtn;
    public Button? backGameBtn;
    public GameObject? tolvaGamesTextContent;
    public GameObject? pelmorStudioTextContent;

    public override void Awake()
    {
        acceptBtn?.onClick.AddListener(OnClickAcceptBtn);
        rejectBtn?.onClick.AddListener(OnClickRejectBtn);
        quitGameBtn?.onClick.AddListener(OnClickQuitGameBtn);
        backGameBtn?.onClick.AddListener(OnClickBackGameBtn);
        bool tolva = MyGameConfig.IsTolvaGames();
        tolvaGamesTextContent?.SetActive(tolva);
        pelmorStudioTextContent?.SetActive(!tolva);
    }

    public override void OnEnable()
    {
        Time.timeScale = 0f;
        var ads = Tolva.Instance.Alive() ? Tolva.Instance!.ads : null;
        if (ads.Alive()) ads!.HideBannerAd();
    }

    public void OnClickAcceptBtn()
    {
        Time.timeScale = 1f;
        MySound.PlayBtnSound();
        gameObject.SetActive(false);
        Prefs.SetInt(ShowPrivacyKey, 1);
        Log.Info("privacy policy accepted");
    }

    public void OnClickRejectBtn()
    {
        MySound.PlayBtnSound();
        quitGameUI?.SetActive(true);
    }

    public void OnClickQuitGameBtn()
    {
        MySound.PlayBtnSound();
        Application.Quit();
    }

    public void OnClickBackGameBtn()
    {
        MySound.PlayBtnSound();
        quitGameUI?.SetActive(false);
    }
}

/// <summary>The consent dialog in Chinese (template "PrivacyCNUI").</summary>
public class PrivacyCN : PrivacyDialog { }

/// <summary>The consent dialog in English (template "PrivacyENUI").</summary>
public class PrivacyEN : PrivacyDialog { }
