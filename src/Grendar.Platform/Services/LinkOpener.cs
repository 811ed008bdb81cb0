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
/// The opener runs on its own; nothing waits for it.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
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
        try
        {
            using var p = Process.Start(StartInfo(url));
            if (p is null) Log.Error($"could not open the link: '{Program}' did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"could not open the link: '{Program}' failed to start ({e.Message})");
        }
    }
}

/// <summary>Keeps the links it is asked to open instead of opening them (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
