using System.Collections;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The house-ad video panels: a large (HP) and a small (SP) layout, each playing the advertised app's
/// cached video with its name and title, a close button and a click area that opens its store page.
/// The catalogue's choice picks the panel; it appears half a second after <see cref="ShowMyVideoAd"/>.
/// The panel's player starts when the panel becomes visible and stops when it hides.
/// </summary>
public class MyVideoAD : Behaviour
{
    public const float ShowDelaySeconds = 0.5f;

    public Button? HPAdBtn;
    public Button? CloseHPAdBtn;
    public VideoPlayer? HPAdVideoPlayer;
    public Text? HPAdNameText, HPAdTitleText;
    private AudioSource? HPAdAudioSource;
    public Button? SPAdBtn;
    public Button? CloseSPAdBtn;
    public VideoPlayer? SPAdVideoPlayer;
    public Text? SPAdNameText, SPAdTitleText;
    private AudioSource? SPAdAudioSource;

    public override void Awake()
    {
        SPAdBtn?.onClick.AddListener(OnClickVideoAdBtn);
        HPAdBtn?.onClick.AddListener(OnClickVideoAdBtn);
        CloseHPAdBtn?.onClick.AddListener(HideMyVideoAd);
        CloseSPAdBtn?.onClick.AddListener(HideMyVideoAd);
        HPAdAudioSource = HPAdVideoPlayer?.GetComponent<AudioSource>();
        SPAdAudioSource = SPAdVideoPlayer?.GetComponent<AudioSource>();
        if (HPAdBtn is null || SPAdBtn is null) Log.Error($"MyVideoAD on '{name}': a panel's click area is not set");
    }

    private static MyAds? Catalogue() => Tolva.Instance?.myAds;
    private GameObject? HPPanel => HPAdBtn?.transform.parent?.gameObject;
    private GameObject? SPPanel => SPAdBtn?.transform.parent?.gameObject;

    public void ShowMyVideoAd()
    {
        var ads = Catalogue();
        if (ads is null || !ads.showVideoAd || !ads.HasVideoAd()) return;
        bool hp = ads.isHPAd;
        var player = hp ? HPAdVideoPlayer : SPAdVideoPlayer;
        if (player is not null)
        {
            player.posterSprite = ads.IconSpriteForPackage(ads.CurVideoPackage());
            player.url = ads.curVideoPlayerURL;
        }
        var nameText = hp ? HPAdNameText : SPAdNameText;
        var titleText = hp ? HPAdTitleText : SPAdTitleText;
        if (nameText is not null) nameText.text = ads.curVideoAdName;
        if (titleText is not null) titleText.text = ads.curVideoAdTitle;
        StartCoroutine(ShowLater(hp));
    }

    private IEnumerator ShowLater(bool hp)
    {
        yield return new WaitForSeconds(ShowDelaySeconds);
        if (hp) ShowHPAD(); else ShowSPAD();
    }

    private void ShowHPAD()
    {
        SPPanel?.SetActive(false);
        HPPanel?.SetActive(true);
    }

    private void ShowSPAD()
    {
        HPPanel?.SetActive(false);
        SPPanel?.SetActive(true);
    }

    public void HideMyVideoAd()
    {
        HPPanel?.SetActive(false);
        SPPanel?.SetActive(false);
    }

    private void OnClickVideoAdBtn()
    {
        var ads = Catalogue();
        if (ads is not null) Application.OpenURL(ads.curVideoAdStoreURL);
        if (HPPanel is { activeSelf: true } hp) hp.SetActive(false);
        if (SPPanel is { activeSelf: true } sp) sp.SetActive(false);
    }
}
