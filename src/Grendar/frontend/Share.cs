using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The older share button, through the platform's native share component. On the desktop that
/// component is the application's share sheet (the clipboard with a notice).
/// </summary>
public class Share : Behaviour
{
    public string title = "";
    public string content = "";

    public static IShareSheet? sharePluginClass;
    /// <summary>The running application, which the native call is made for.</summary>
    public static string? currentActivity;

    public override void Start()
    {
        PanelUtil.SetClickVolume(this);
        sharePluginClass = Application.shareSheet;
        Log.Info(sharePluginClass is not null ? "sharePluginClass is not null" : "sharePluginClass is null");
        currentActivity = Application.identifier;
    }

    public void OnClick() => CallShare(title, "", content);

    public static void CallShare(string handline, string subject, string text)
    {
        Log.Info("share call start");
        // The headline titles the phone's chooser; the clipboard has no title, so subject and text are what it gets.
        var sheet = sharePluginClass ?? Application.shareSheet;
        sheet.Share(subject, text ?? "");
        Log.Info("share call end");
    }
}
