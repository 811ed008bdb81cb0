using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Grendar.Platform;

/// <summary>Hands a checked web link to whatever shows it (the desktop's browser, or a record in tests).</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>
/// Which links the game may open: absolute http or https addresses with a host, of sane length, with no
/// blank or control character. Anything else (a file or script address, an option such as "--help",
/// shell text, a line break smuggled in) is refused, so the opener only ever sees a web address.
/// </summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "empty"; return false; }
        if (url.Length > MaxLength) { reason = $"longer than {MaxLength} characters"; return false; }
        foreach (var c in url)
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || char.IsControl(c)) { reason = "blank or control character"; return false; }
        if (!(url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
        {
            reason = "not an http or https link"; return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            reason = "not a valid web address"; return false;
        }
        reason = "";
        return true;
    }

    /// <summary>A short, single-line form of outside text for the log (no line breaks, no 10 KB lines).</summary>
    public static string Printable(string? s, int max = 120)
    {
        if (s is null) return "(null)";
        var b = new StringBuilder(Math.Min(s.Length, max) + 8);
        for (int i = 0; i < s.Length && i < max; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        if (s.Length > max) b.Append($"... ({s.Length} characters)");
        return b.ToString();
    }
}

/// <summary>
/// Opens links with the system's opener ("xdg-open" on Linux, "open" on macOS, "explorer.exe" on
/// Windows), started directly with the link as its one argument: no shell ever reads the link.
/// Nothing waits for the opener; when it cannot be started, or gives up at once (no browser set up:
/// a non-zero exit within <see cref="GiveUpWindow"/>), the link goes to the clipboard instead and the
/// player is told (<see cref="LinkFallback"/>), on the main thread.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    /// <summary>How long an opener is watched for a failed exit; one still running after that is taken to have worked.</summary>
    public static readonly TimeSpan GiveUpWindow = TimeSpan.FromSeconds(10);

    public string Program { get; }

    public SystemLinkOpener(string? program = null) => Program = program ?? DefaultProgram();

    public static string DefaultProgram()
        => OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    public ProcessStartInfo StartInfo(string url)
    {
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public void Open(string url)
    {
        Process? p;
        try { p = Process.Start(StartInfo(url)); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"could not open the link: '{Program}' failed to start ({e.Message})");
            LinkFallback.CopyInstead(url);
            return;
        }
        if (p is null)
        {
            Log.Error($"could not open the link: '{Program}' did not start");
            LinkFallback.CopyInstead(url);
            return;
        }
        var engine = Engine.CurrentOrNull;
        _ = Watch(p, url, engine);
    }

    private async System.Threading.Tasks.Task Watch(Process p, string url, Engine? engine)
    {
        using (p)
        {
            using var cts = new System.Threading.CancellationTokenSource(GiveUpWindow);
            try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }   // still running: a browser took the link
            int code;
            try { code = p.ExitCode; }
            catch (InvalidOperationException) { return; }
            if (code == 0) return;
            Log.Error($"could not open the link: '{Program}' exited with code {code} (no browser set up?)");
            engine?.MainThread.Post(() => LinkFallback.CopyInstead(url));
        }
    }
}

/// <summary>
/// What a link that could not be opened does instead: it goes on the clipboard, and a notice says so,
/// so that a click never passes without a visible result.
/// </summary>
public static class LinkFallback
{
    public const string NoBrowserNotice = "No browser found: the link was copied to the clipboard";

    /// <summary>A row of the localization table that says <see cref="NoBrowserNotice"/> in the player's language, when the game has one.</summary>
    public static string? NoticeKey { get; set; }

    /// <summary>Main thread: copies the link and shows the notice.</summary>
    public static void CopyInstead(string url)
    {
        Application.systemCopyBuffer = url;
        Notice.Show(NoticeKey is not null && Localization.table?.HasKey(NoticeKey) == true ? Localization.Get(NoticeKey) : NoBrowserNotice, 4f);
    }
}

/// <summary>Keeps the links it is asked to open instead of opening them (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
