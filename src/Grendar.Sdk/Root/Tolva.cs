using System;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Root of the SDK: the first instance becomes <see cref="Instance"/> and its object survives every
/// scene load; later copies destroy their whole object. Carries the build's channel and references
/// to the SDK components on the same object, filled on creation so every other component can use
/// them from its own start step on.
/// </summary>
public class Tolva : Behaviour
{
    public enum Channel { GooglePlay = 0, CNiOS = 1, WDiOS = 2, a233 = 3, HYKB = 4, TapTap = 5, MoMoYu = 6 }

    /// <summary>Settings key the consent dialog sets to 1 once the player accepts.</summary>
    public const string ShowPrivacyKey = "showPrivacy";
    /// <summary>How long <see cref="IsInternetConnected"/> may block.</summary>
    public static readonly TimeSpan ConnectivityTimeout = TimeSpan.FromSeconds(5);

    public Channel curChannel;
    public Ads? ads;
    public MyAds? myAds;
    public MyReview? myReview;
    public MyPrivacy? myPrivacy;
    public MyLanguage? myLanguage;
    public MyShake? myShake;

    public static Tolva? Instance;

    /// <summary>
    /// Asked each frame while the consent dialog waits to open: false holds it back (the game keeps its
    /// opening splash clear of it). Null lets it open at once.
    /// </summary>
    public static Func<bool>? ConsentMayShow { get; set; }

    [NotCopied] private bool _consentPending;

    public override void Awake()
    {
        FirstInstance.Claim(ref Instance, this);
        ads = GetComponent<Ads>();
        myAds = GetComponent<MyAds>();
        myReview = GetComponent<MyReview>();
        myPrivacy = GetComponent<MyPrivacy>();
        myLanguage = GetComponent<MyLanguage>();
        myShake = GetComponent<MyShake>();
    }

    public override void Start()
    {
        // A copy on its way out must not open a second dialog or a second outbox.
        if (Instance != this) return;
        AnalyticsService.Initialize();
        _consentPending = Prefs.GetInt(ShowPrivacyKey, 0) == 0;
        TryShowConsent();
    }

    public override void Update()
    {
        if (_consentPending) TryShowConsent();
    }

    private void TryShowConsent()
    {
        if (!_consentPending) return;
        try { if (ConsentMayShow is { } may && !may()) return; }
        catch (Exception e) { Log.Exception(e, "Tolva: the consent hold"); }
        _consentPending = false;
        if (myPrivacy.Alive()) myPrivacy!.ShowPrivacyUI();
        else Log.Error("Tolva: no MyPrivacy on the SDK object; the consent dialog cannot open");
    }

    public override void OnDestroy() => FirstInstance.Release(ref Instance, this);

    /// <summary>True on every channel but Google Play and WDiOS.</summary>
    public static bool IsChinaVersion()
    {
        var c = Instance.Alive() ? Instance!.curChannel : ParseChannel(ProductSettings.Current.Channel);
        return c is not (Channel.GooglePlay or Channel.WDiOS);
    }

    /// <summary>
    /// Opens a read stream to the connectivity page and closes it at once: true when it opened.
    /// Blocks the calling thread for at most <see cref="ConnectivityTimeout"/>; never throws. The page
    /// is the setting "connectivityPage", by default the backend's home page; with neither there is
    /// nothing to reach and the answer is false at once.
    /// </summary>
    public static bool IsInternetConnected()
    {
        var page = ConnectivityPage(ProductSettings.Current);
        return page is not null && Web.OpenStream(page, ConnectivityTimeout);
    }

    internal static string? ConnectivityPage(ProductSettings s)
    {
        var page = s.GetString("connectivityPage").Trim();
        if (page.Length > 0) return page;
        return s.Backend is { } b ? b + "/" : null;
    }

    /// <summary>A channel by name (any case) or number; anything else is Google Play, with an error line.</summary>
    public static Channel ParseChannel(string? value)
    {
        if (!string.IsNullOrWhiteSpace(value) && Enum.TryParse(value.Trim(), ignoreCase: true, out Channel c) && Enum.IsDefined(c))
            return c;
        Log.Error($"unknown channel '{value}'; using GooglePlay (channels: {string.Join(", ", Enum.GetNames<Channel>())})");
        return Channel.GooglePlay;
    }

    /// <summary>Forgets the live root (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests() => Instance = null;
}
