/*
 * Checks which links Application.OpenURL passes on, how SystemLinkOpener starts a program with
 * them and what happens when that program fails; a second class covers the share sheet that copies
 * to the clipboard. Link filtering is tested with a recording opener put into the static
 * Application.linkOpener, the real opener with a script or a small command. That program runs as a
 * separate process, so its effects are polled for with a deadline. The clipboard handler is static
 * too, and is set back to null after use.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Services;

public sealed class LinkOpenerTests : IDisposable
{
    private readonly RecordingLinkOpener _opener = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was set
    /// before the recording one replaces it.
    /// </summary>
    private readonly ILinkOpener? _saved = Application.linkOpener;

    public LinkOpenerTests() => Application.linkOpener = _opener;
    public void Dispose() => Application.linkOpener = _saved;

    /// <summary>
    /// The rows break the rules for web links in different ways: another scheme, no host, a space
    /// or line break, nothing at all, or sheer length (the long one has 20 + 10240 characters).
    /// </summary>
    public static IEnumerable<object?[]> Hostile() => new[]
    {
        new object?[] { "file:///etc/passwd" },
        new object?[] { "javascript:alert(1)" },
        new object?[] { "--help" },
        new object?[] { "$(touch x)" },
        new object?[] { "https://example.com/a\nb" },
        new object?[] { "https://example.com/a\r\n--new-window" },
        new object?[] { "" },
        new object?[] { null },
        new object?[] { "https://example.com/" + new string('a', 10 * 1024) },
        new object?[] { "https://example.com/ space" },
        new object?[] { "http:/no-host" },
        new object?[] { "https://" },
        new object?[] { "ftp://example.com/file" },
        new object?[] { " https://example.com/" },
        new object?[] { "data:text/html,<script>alert(1)</script>" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileLinks_AreRefusedAndLogged(string? url)
    {
        // The error count is static and keeps growing, so only its difference says what this call
        // logged.
        int errors = Log.ErrorCount;
        Application.OpenURL(url);
        Assert.Empty(_opener.Opened);
        Assert.Equal(errors + 1, Log.ErrorCount);
    }

    /// <summary>
    /// Compares the exact text: the upper-case scheme is accepted but not rewritten, and shell
    /// characters in a query are no reason to refuse a link.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.pelmor.Grendar")]
    [InlineData("http://example.com/")]
    [InlineData("HTTPS://example.com/path?q=$(touch%20x)&r=1")]
    public void WebLinks_ReachTheOpenerUnchanged(string url)
    {
        Application.OpenURL(url);
        Assert.Equal(new[] { url }, _opener.Opened);
    }

    [Fact]
    public void SystemOpener_PassesTheLinkAsExactlyOneArgument_WithNoShell()
    {
        // The script needs a Unix shell and file modes, so on Windows the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("grendar-open-");
        try
        {
            var script = Path.Combine(dir.FullName, "opener.sh");
            var record = Path.Combine(dir.FullName, "args.txt");
            // Records the argument count and each argument on its own line, written under a temporary name first.
            File.WriteAllText(script, "#!/bin/sh\n{ echo \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; } > \"" + record + ".tmp\" && mv \"" + record + ".tmp\" \"" + record + "\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Holds three forms in which a shell would run a command, each creating a file x, y or
            // z. ${IFS} stands where a space would be, because links with spaces are refused
            // before they reach the opener.
            const string url = "https://example.com/a?b=1&c=$(touch${IFS}x)`touch${IFS}y`;touch${IFS}z|--help";
            var opener = new SystemLinkOpener(script);
            var psi = opener.StartInfo(url);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { url }, psi.ArgumentList);

            Application.linkOpener = opener;
            int errors = Log.ErrorCount;
            Application.OpenURL(url);
            Assert.Equal(errors, Log.ErrorCount);
            // The script renames its finished record into place, so once the file exists it is
            // complete.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The first line is the argument count: 1 means the link was not split at any of its
            // special characters.
            Assert.Equal(new[] { "1", url }, File.ReadAllLines(record));
            foreach (var f in new[] { "x", "y", "z" })
            {
                // A relative touch writes to the working directory of whichever process ran it, so
                // both the script's folder and the test's own are checked.
                Assert.False(File.Exists(Path.Combine(dir.FullName, f)));
                Assert.False(File.Exists(f));
            }
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("/nonexistent/grendar-opener")]   // no opener at all: known at once
    [InlineData("false")]                          // an opener that gives up (no browser set up): known when it exits
    public void NoBrowser_CopiesTheLink_AndSaysSo(string program)
    {
        if (OperatingSystem.IsWindows()) return;
        using var engine = new Engine();
        var clipboard = new List<string>();
        Application.ClipboardHandler = clipboard.Add;
        try
        {
            int errors = Log.ErrorCount;
            new SystemLinkOpener(program).Open("https://example.com/store");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // A program that starts and then fails is noticed only after Open has returned, so
            // frames are stepped until the link is copied or 30 seconds are over.
            while (clipboard.Count == 0 && DateTime.UtcNow < deadline) { engine.Frame(1f / 60f); Thread.Sleep(10); }
            Assert.Equal(LinkFallback.NoBrowserNotice, Notice.Current);
            Assert.Equal(new[] { "https://example.com/store" }, clipboard);
            Assert.Equal(errors + 1, Log.ErrorCount);
        }
        finally { Application.ClipboardHandler = null; }
    }

    [Fact]
    public void AnOpenerThatWorks_LeavesTheClipboardAlone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var engine = new Engine();
        var clipboard = new List<string>();
        Application.ClipboardHandler = clipboard.Add;
        try
        {
            new SystemLinkOpener("true").Open("https://example.com/store");
            // Something that must not happen cannot be waited for, so 100 frames with pauses of 10
            // ms give a late fallback about a second to show itself.
            for (int i = 0; i < 100; i++) { engine.Frame(1f / 60f); Thread.Sleep(10); }
            Assert.Empty(clipboard);
        }
        finally { Application.ClipboardHandler = null; }
    }
}

public sealed class ShareSheetTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<string> _clipboard = new();

    public ShareSheetTests() => Application.ClipboardHandler = _clipboard.Add;

    public void Dispose()
    {
        Application.ClipboardHandler = null;
        _engine.Dispose();
    }

    /// <summary>
    /// A null or empty subject leaves the text alone, and an empty text leaves the subject without
    /// a line break. When the text already starts with the subject, joining them would say it
    /// twice, so the text is used as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "text", "text")]
    [InlineData("", "text", "text")]
    [InlineData("Subject", "text", "Subject\ntext")]
    [InlineData("Can you fight that tank? ", "Can you fight that tank?  https://x.example/", "Can you fight that tank?  https://x.example/")]
    [InlineData("Subject", "", "Subject")]
    public void Compose_PutsTheSubjectFirst_UnlessTheTextStartsWithIt(string? subject, string text, string expected)
        => Assert.Equal(expected, ClipboardShareSheet.Compose(subject, text));

    [Fact]
    public void Share_CopiesToTheClipboard_AndShowsANoticeForAboutTwoSeconds()
    {
        new ClipboardShareSheet().Share("Hi", "look https://example.com/");
        Assert.Equal(new[] { "Hi\nlook https://example.com/" }, _clipboard);
        // The text must reach both the handler and the buffer that the game reads back.
        Assert.Equal("Hi\nlook https://example.com/", Application.systemCopyBuffer);
        Assert.Equal(ClipboardShareSheet.CopiedNotice, Notice.Current);
        Time.timeScale = 0f; // a paused game still lets the notice go
        // 60 frames make one second, when the notice must still show; the 70 after them bring it
        // to 130/60, about 2.17 seconds, when it must be gone.
        for (int i = 0; i < 60; i++) _engine.Frame(1f / 60f);
        Assert.Equal("Copied to clipboard", Notice.Current);
        for (int i = 0; i < 70; i++) _engine.Frame(1f / 60f);
        Assert.Null(Notice.Current);
    }

    [Fact]
    public void Share_WithNothingToShare_LogsAndCopiesNothing()
    {
        int errors = Log.ErrorCount;
        new ClipboardShareSheet().Share("", "");
        Assert.Empty(_clipboard);
        Assert.Equal(errors + 1, Log.ErrorCount);
    }
}
