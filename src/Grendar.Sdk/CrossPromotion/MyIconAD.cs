using System.Collections;
using System.Numerics;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The house-ad icon button: shows one advertised app's icon and name, scaling in over 0.3 s, and
/// changes to the catalogue's next choice every 4 s. A click opens that app's store page and hides it.
/// </summary>
public class MyIconAD : Behaviour
{
    public const float ScaleInSeconds = 0.3f, SecondsPerIcon = 4f;

    public Button? myIconAdBtn;
    public Text? myIconAdName;
    public Image? myIconAdImage;
    private bool showIconAd;

    public override void Awake()
    {
        if (myIconAdBtn is null) { Log.Error($"MyIconAD on '{name}': no icon button set"); return; }
        myIconAdBtn.onClick.AddListener(OnClickMyIconBtn);
    }

    private static MyAds? Catalogue() => Tolva.Instance?.myAds;

    public void ShowMyIconAd()
    {
        var ads = Catalogue();
        if (ads is null || !ads.showIconAd || !ads.HasIconAd()) return;
        showIconAd = true;
        StartCoroutine(StartShowIconAD());
    }

    public void HideMyIconAd()
    {
        myIconAdBtn?.gameObject.SetActive(false);
        showIconAd = false;
        // Every rotation (a second Show starts a second one) and its scale-in end here.
        StopAllCoroutines();
    }

    private void OnClickMyIconBtn()
    {
        var ads = Catalogue();
        if (ads is not null) Application.OpenURL(ads.curIconAdStoreURL);
        HideMyIconAd();
    }

    private IEnumerator StartShowIconAD()
    {
        while (showIconAd)
        {
            var ads = Catalogue();
            if (ads is null || myIconAdBtn is null) yield break;
            var button = myIconAdBtn.gameObject;
            button.transform.localScale = Vector3.Zero;
            var sprite = ads.GetCurIconSprite();
            if (myIconAdImage is not null) myIconAdImage.sprite = sprite;
            if (sprite is null) { button.SetActive(false); yield break; }
            if (myIconAdName is not null) myIconAdName.text = ads.curIconAdName;
            button.SetActive(true);
            StartCoroutine(Tween.Scale(button.transform, Vector3.Zero, Vector3.One, ScaleInSeconds, Ease.OutQuad));
            yield return new WaitForSeconds(SecondsPerIcon);
            button.SetActive(false);
        }
    }
}
