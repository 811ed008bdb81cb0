using Grendar.Frontend;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The missile launcher on the missile button. It unlocks by battle score, best score or battles
/// played, keeps two rails loaded from the stock (1 s after a rail empties) and launches them in turn,
/// at most one every 2 s. A click whose rail is empty launches from the other rail instead; with both
/// rails empty it spends nothing.
/// </summary>
public class ButtonFireDismissial : Behaviour
{
    public GameObject? dismissalPanel;
    public GameObject? lockMissalPanel;
    public GameObject? missal;
    public bool isUnclocked;
    public int scoreToUnclock = 14000;
    public int dismissialNum = 6;
    public int playTimeToUnclock = 25;
    public float fireDelay = 2;
    public float generateMissalTime = 1;
    public SceneControl? sc;
    public Image? fireMissalImage;
    public Sprite? unlockedMissalSprite;
    public ITextWidget? missalCountText;
    public Button? fireButton;
    public int numNotBeSeen;
    public Transform? firePosLeft, firePosRight;
    public Transform? playerTransform;
    public float timePassed;
    public GameObject? missalLeft, missalRight;
    public bool isLeft = true;
    public float timeLeft = 1, timeRight = 1;

    /// <summary>Run counter of the missiles launched (for reports).</summary>
    public const string LaunchedCounter = "missilesLaunched";

    public override void Awake()
    {
        playTimeToUnclock = 25;
        scoreToUnclock = 14000;
        dismissialNum = Frontend.SaveSlots.ResumeMissiles(6);
        isUnclocked = false;
        missalLeft = missalRight = null;
        isLeft = true;
        fireDelay = 2;
        generateMissalTime = 1;
        timeLeft = timeRight = 1;
        Prefs.AddInt(GameKeys.PlayTime, 1);
    }

    public override void Start()
    {
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        sc = player?.GetComponent<SceneControl>();
        playerTransform = player?.transform;
        fireMissalImage ??= GetComponent<Image>();
        fireButton ??= GetComponent<Button>();
        if (fireButton is not null) fireButton.interactable = true;
        firePosLeft = GameObject.Find(BattleNames.MissalPosLeft)?.transform;
        firePosRight = GameObject.Find(BattleNames.MissalPosRight)?.transform;
        numNotBeSeen = dismissialNum;
        ShowCount();
    }

    public override void Update()
    {
        if (MyDefine.stoped) return;
        if (!isUnclocked)
        {
            bool unlock = (sc is not null && sc.score >= scoreToUnclock)
                || Prefs.GetInt(GameKeys.HightestScore, 0) >= scoreToUnclock
                || Prefs.GetInt(GameKeys.PlayTime, 0) >= playTimeToUnclock;
            if (!unlock) return;
            if (Prefs.GetInt(GameKeys.Notify, 0) == 0)
            {
                if (lockMissalPanel.Alive()) lockMissalPanel!.SetActive(true);
                Prefs.SetInt(GameKeys.Notify, 1);
            }
            if (fireMissalImage is not null && unlockedMissalSprite is not null) fireMissalImage.sprite = unlockedMissalSprite;
            ShowCount();
            isUnclocked = true;
        }
        float dt = Time.deltaTime;
        if (timePassed < fireDelay) timePassed += dt;
        if (!missalLeft.Alive()) timeLeft += dt;
        if (!missalRight.Alive()) timeRight += dt;
        if (numNotBeSeen > 0)
        {
            if (!missalLeft.Alive() && timeLeft >= generateMissalTime)
            {
                missalLeft = Mount(firePosLeft);
                numNotBeSeen -= 1;
            }
            if (numNotBeSeen > 0 && !missalRight.Alive() && timeRight >= generateMissalTime)
            {
                missalRight = Mount(firePosRight);
                numNotBeSeen -= 1;
            }
        }
    }

    /// <summary>Adds missiles to the stock and the count label; works whether missiles are locked or not.</summary>
    public void AddMissal(int num)
    {
        dismissialNum += num;
        numNotBeSeen += num;
        ShowCount();
    }

    public void OnClickFireMissalBtn()
    {
        if (MyDefine.stoped || ModalPanel.IsOpen) return;
        if (!isUnclocked)
        {
            MyDefine.stoped = true;
            if (dismissalPanel.Alive()) dismissalPanel!.SetActive(true);
            return;
        }
        if (dismissialNum <= 0 || timePassed < fireDelay) return;

        bool leftLoaded = missalLeft.Alive(), rightLoaded = missalRight.Alive();
        if (!leftLoaded && !rightLoaded) return; // nothing mounted: the click spends nothing
        dismissialNum -= 1;
        ShowCount();
        timePassed = 0;
        // The rail whose turn it is fires; when it is empty the other one does, and passes the turn back.
        bool fireLeft = isLeft ? leftLoaded : !rightLoaded;
        if (fireLeft)
        {
            Launch(missalLeft!);
            missalLeft = null;
            isLeft = false;
            timeLeft = 0;
        }
        else
        {
            Launch(missalRight!);
            missalRight = null;
            isLeft = true;
            timeRight = 0;
        }
    }

    public void OnClickCloseMissalPanel()
    {
        MyDefine.stoped = false;
        if (dismissalPanel.Alive()) dismissalPanel!.SetActive(false);
    }

    private GameObject? Mount(Transform? rail)
    {
        if (!missal.Alive() || rail is null || !playerTransform.Alive()) return null;
        var m = Instantiate(missal!, rail.position, playerTransform!.rotation);
        m.transform.SetParent(playerTransform, true);
        m.transform.localScale = new Vector3(1, 1, 1.667f);
        m.transform.localRotation = Quaternion.Identity;
        var body = m.GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = true;
        // The rails sit against the hull: the missile must not explode on its own tank at launch.
        foreach (var mc in m.GetComponentsInChildren<Collider>(true))
            foreach (var tc in playerTransform.gameObject.GetComponents<Collider>())
                Physics.IgnoreCollision(mc, tc);
        return m;
    }

    private void Launch(GameObject m)
    {
        var missile = m.GetComponent<Missal>();
        if (missile is null) return;
        missile.Launch();
        Engine.Current.Counters.Add(LaunchedCounter);
    }

    private void ShowCount()
    {
        if (missalCountText is not null) missalCountText.text = dismissialNum.ToString();
    }
}
