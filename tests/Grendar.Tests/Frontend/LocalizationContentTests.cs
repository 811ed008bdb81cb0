/*
 * Checks the text table built by LocalizationContent, key by key, against its English entries. A
 * translation may differ in wording but must keep the same link targets in the same order and the
 * privacy address placeholder. The tests work on the table alone and open no scene.
 */
using System.Text.RegularExpressions;
using Grendar.Content;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

public class LocalizationContentTests
{
    [Fact]
    public void EveryText_HasSimplifiedChinese_AndTheSameLinksAndPlaceholdersInEachLanguage()
    {
        var t = LocalizationContent.Build();
        var link = new Regex("<a href=([^>\\n\\s]+)>", RegexOptions.Singleline);
        foreach (var key in t.keys)
        {
            Assert.True(t.IsTranslated(key, LocalizationContent.ChineseSimplified), $"'{key}' has no Simplified Chinese text");
            var en = t.Find(key, LocalizationContent.English)!;
            // Traditional Chinese is not required to be translated by the check above, but the
            // text found for it must still carry the English links.
            foreach (var lang in new[] { LocalizationContent.ChineseSimplified, LocalizationContent.ChineseTraditional })
            {
                var other = t.Find(key, lang)!;
                Assert.Equal(Targets(link, en), Targets(link, other));
                Assert.Equal(en.Contains("{privacyUrl}"), other.Contains("{privacyUrl}"));
            }
        }
        foreach (var key in new[] { "privacy.body.tolva", "privacy.body.pelmor" })
        {
            var targets = Targets(link, t.Find(key, LocalizationContent.English)!);
            Assert.Equal("{privacyUrl}|{termsUrl}", targets);
        }
    }

    /// <summary>
    /// Joins the targets in order of appearance, so a missing, extra or swapped link changes the
    /// result. Two links give "{privacyUrl}|{termsUrl}"; a text without links gives an empty
    /// string.
    /// </summary>
    private static string Targets(Regex r, string s)
    {
        var parts = new System.Collections.Generic.List<string>();
        foreach (Match m in r.Matches(s)) parts.Add(m.Groups[1].Value);
        return string.Join("|", parts);
    }
}
