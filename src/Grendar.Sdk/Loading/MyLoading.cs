using System.Collections;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The loading panel: each time it is switched on it fills its bar in 100 steps of 0.02 s of game time
/// (200 on China builds), 2 s (4 s), and waits while game time stands still (the consent dialog). When the
/// bar is full it hands over to the game (banner wanted, ads started, panel off) unless the age-rating
/// notice is open; closing the notice then hands over at once.
/// </summary>
public class MyLoading : Behaviour
{
    public const float Step = 0.02f;

    public Button? ageTipsBtn;
    public GameObject? ageTipsUI;
    public Button? closeAgeTipsUIBtn;
    private bool shouldEnterGame;
    public Slider? loadingSlider;
    private float loadingTime;

    /// <summary>Hand-overs so far (reports, checks).</summary>
    public int entered { get; private set; }

    public override void Awake()
    {
        ageTipsBtn?.onClick.AddListener(OnClickAgeTipsBtn);
        closeAgeTipsUIBtn?.onClick.AddListener(OnClickCloseAgeTipsUIBtn);
    }

    public override void OnEnable() => StartCoroutine(Loading());

    private IEnumerator Loading()
    {
        ageTipsUI?.SetActive(false);
        shouldEnterGame = true;
        float timer = 0f;
        int steps = 0;
        double due = 0;
        SetBar(0f);
        loadingTime = Tolva.IsChinaVersion() ? 4f : 2f;
        while (Bar < 1f)
        {
            // Every 0.02 s of game time is one step, also when a frame covers more than one: a plain
            // wait of 0.02 s ends only at the next frame boundary, which at 60 frames a second made each
            // step take two frames and the 2-second bar 3.3 seconds.
            yield return null;
            due += Time.deltaTime;
            while (due >= Step - 1e-6 && Bar < 1f)
            {
                due -= Step;
                // Counted, not summed: 100 additions of 0.02 fall short of 2 and would take a 101st step.
                timer = ++steps * Step;
                SetBar(System.Math.Clamp(timer / loadingTime, 0f, 1f));
            }
        }
        if (shouldEnterGame) EnterGame();
    }

    private float Bar => loadingSlider is null ? 1f : loadingSlider.value;

    private void SetBar(float v)
    {
        if (loadingSlider is not null) loadingSlider.value = v;
    }

    public void OnClickAgeTipsBtn()
    {
        MySound.PlayBtnSound();
        ageTipsUI?.SetActive(true);
        shouldEnterGame = false;
    }

    public void OnClickCloseAgeTipsUIBtn()
    {
        MySound.PlayBtnSound();
        ageTipsUI?.SetActive(false);
        shouldEnterGame = true;
        if (Bar >= 1f) EnterGame();
    }

    private void EnterGame()
    {
        entered++;
        var ads = Tolva.Instance.Alive() ? Tolva.Instance!.ads : null;
        if (ads.Alive())
        {
            ads!.bannerNeedShow = true;
            ads.InitAds();
        }
        else Log.Error("MyLoading: no ads facade on the SDK object; the game starts without ads");
        Log.Info("loading finished: entering the game");
        gameObject.SetActive(false);
    }
}
