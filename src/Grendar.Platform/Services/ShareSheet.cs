using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>Offers a text to the player for passing on (a phone's share sheet; the clipboard here).</summary>
public interface IShareSheet
{
    void Share(string? subject, string text);
}

/// <summary>
/// The desktop's share sheet: puts the subject and the text on the clipboard and shows a short
/// "Copied to clipboard" notice in the window. A subject that the text already starts with is not
/// repeated; otherwise it comes on its own first line.
/// </summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    public const string CopiedNotice = "Copied to clipboard";

    /// <summary>A row of the localization table that says <see cref="CopiedNotice"/> in the player's language, when the game has one.</summary>
    public static string? NoticeKey { get; set; }

    private static string NoticeText()
        => NoticeKey is not null && Localization.table?.HasKey(NoticeKey) == true ? Localization.Get(NoticeKey) : CopiedNotice;

    public static string Compose(string? subject, string text)
    {
        text ??= "";
        if (string.IsNullOrEmpty(subject) || text.StartsWith(subject, System.StringComparison.Ordinal)) return text;
        return text.Length == 0 ? subject : subject + "\n" + text;
    }

    public void Share(string? subject, string text)
    {
        var content = Compose(subject, text);
        if (content.Length == 0) { Log.Error("share: nothing to share"); return; }
        Application.systemCopyBuffer = content;
        Log.Info($"share: {content.Length} characters copied to the clipboard");
        Notice.Show(NoticeText());
    }
}

/// <summary>Keeps what it is asked to share (tests).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<(string? subject, string text)> Shared = new();
    public void Share(string? subject, string text) => Shared.Add((subject, text));
}
