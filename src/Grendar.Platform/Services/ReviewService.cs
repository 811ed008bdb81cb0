using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>How a review request ended.</summary>
public enum ReviewErrorCode { NoError, NoStoreLink }

/// <summary>A review step a routine waits on; done when the service has answered.</summary>
public sealed class ReviewOperation : IAsyncOperation
{
    public bool isDone { get; internal set; }
    public ReviewErrorCode Error { get; internal set; }
    internal ReviewTicket? result;
    public ReviewTicket? GetResult() => result;
}

/// <summary>Permission to show the prompt once, handed out by <see cref="ReviewManager.RequestReviewFlow"/>.</summary>
public sealed class ReviewTicket
{
    internal readonly string storeUrl;
    internal ReviewTicket(string storeUrl) => this.storeUrl = storeUrl;
}

/// <summary>
/// The desktop's review service: a small prompt in the window ("rate now" opens the store page,
/// "later" closes it), shown at most once in <see cref="QuietDays"/> days; the time it was last shown
/// is kept in the settings store, so the limit holds across runs. Inside the quiet time a launch
/// completes at once without a prompt, as a phone's review service silently declines.
/// </summary>
public sealed class ReviewManager
{
    public const string LastShownKey = "reviewPromptShownAt";
    public const int QuietDays = 30;

    /// <summary>The clock the quiet time is measured with (tests move it).</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    private readonly string _storeUrl;

    /// <summary>The prompt being shown, if any.</summary>
    public static GameObject? prompt { get; private set; }

    public ReviewManager(string storeUrl) => _storeUrl = storeUrl ?? "";

    /// <summary>Asks for a ticket; without a store page to rate on there is none.</summary>
    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation { isDone = true };
        if (string.IsNullOrWhiteSpace(_storeUrl)) op.Error = ReviewErrorCode.NoStoreLink;
        else op.result = new ReviewTicket(_storeUrl);
        return op;
    }

    /// <summary>Shows the prompt (when the quiet time is over and none is showing); done when the player has answered.</summary>
    public ReviewOperation LaunchReviewFlow(ReviewTicket? ticket)
    {
        var op = new ReviewOperation();
        if (ticket is null || prompt.Alive() || !Due())
        {
            op.isDone = true;
            return op;
        }
        Prefs.SetString(LastShownKey, UtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        prompt = BuildPrompt(ticket.storeUrl, op);
        Log.Info("review prompt shown");
        return op;
    }

    /// <summary>True when the prompt has not been shown in the last <see cref="QuietDays"/> days (or the stored time is unreadable or in the future).</summary>
    public static bool Due()
    {
        var stored = Prefs.GetString(LastShownKey, "");
        if (!DateTime.TryParse(stored, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var last))
            return true;
        var since = UtcNow() - last.ToUniversalTime();
        return since < TimeSpan.Zero || since >= TimeSpan.FromDays(QuietDays);
    }

    private static GameObject BuildPrompt(string storeUrl, ReviewOperation op)
    {
        var canvas = UiBuilder.Canvas("ReviewPrompt", 900);
        var root = canvas.gameObject;
        var dim = UiBuilder.Image(root, "Backdrop", null, Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.5f));
        dim.rectTransform.Stretch();
        var box = UiBuilder.Image(root, "Box", null, Vector2.Zero, new Vector2(560, 260), new Color(0.12f, 0.14f, 0.11f, 0.96f)).gameObject;
        UiBuilder.Text(box, "Title", Localization.Get("review.title"), new Vector2(0, 80), new Vector2(520, 50), 30, Color.white);
        UiBuilder.Text(box, "Body", Localization.Get("review.body"), new Vector2(0, 20), new Vector2(520, 50), 22, new Color(0.85f, 0.85f, 0.8f));
        var rate = UiBuilder.Button(box, "RateBtn", null, new Vector2(130, -75), new Vector2(220, 60), Localization.Get("review.rate"), 24, new Color(0.3f, 0.45f, 0.2f));
        var later = UiBuilder.Button(box, "LaterBtn", null, new Vector2(-130, -75), new Vector2(220, 60), Localization.Get("review.later"), 24, new Color(0.35f, 0.35f, 0.35f));
        rate.onClick.AddListener(() => { Application.OpenURL(storeUrl); Close(root, op); });
        later.onClick.AddListener(() => Close(root, op));
        EngineObject.DontDestroyOnLoad(root);
        return root;
    }

    private static void Close(GameObject root, ReviewOperation op)
    {
        EngineObject.Destroy(root);
        if (ReferenceEquals(prompt, root)) prompt = null;
        op.isDone = true;
    }
}
