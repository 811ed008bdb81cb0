/*
 * Covers how the game picks its language and how it looks up texts in it. SystemLocale turns a
 * locale name into a SystemLanguage, and Detect chooses which name to use from environment
 * variables or the culture. Localization then serves strings from the table in use, by key and
 * language column, and LocalizedText carries them into a Text component. The language and table
 * are static state, so Dispose resets them after each test case.
 */
using System;
using System.Collections.Generic;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Services;

public sealed class LocaleAndLocalizationTests : IDisposable
{
    public void Dispose()
    {
        Localization.Reset();
        SystemLocale.Reset();
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5-HKSCS", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh.UTF-8", SystemLanguage.Chinese)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]   // the script decides over the region
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("it_IT@euro", SystemLanguage.Italian)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English)]
    public void Parse_MapsPosixLocalesAndCultureNames(string locale, SystemLanguage expected)
        => Assert.Equal(expected, SystemLocale.Parse(locale));

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG, then the culture. In the second row the empty LC_ALL
    /// is passed over, so zh_TW wins although LANG is also set.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", "zh_CN", "de_DE", "ja-JP", SystemLanguage.French)]
    [InlineData("", "zh_TW", "de_DE", "ja-JP", SystemLanguage.ChineseTraditional)]   // empty is unset
    [InlineData(null, null, "pt_PT.UTF-8", "ja-JP", SystemLanguage.Portuguese)]
    [InlineData(null, " ", null, "ja-JP", SystemLanguage.Japanese)]                   // then the runtime's culture
    [InlineData(null, null, null, "", SystemLanguage.English)]                        // invariant culture
    public void Detect_TakesTheFirstSetVariable_ThenTheCulture(string? lcAll, string? lcMessages, string? lang, string culture, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in, so the real environment plays no part. A null entry and an
        // absent name both come back as null, meaning unset.
        Assert.Equal(expected, SystemLocale.Detect(k => env.TryGetValue(k, out var v) ? v : null, culture));
    }

    [Fact]
    public void Table_FallsBackToTheFirstColumn_AndAnUnknownKeyShowsAsItself()
    {
        var t = new LocalizationTable("T", "English", "ChineseSimplified", "ChineseTraditional");
        t.Add("a", "Play", "开始", "");
        // A row may have fewer cells than the table has columns; the rest count as untranslated.
        t.Add("b", "Only English");
        Localization.Use(t);
        Localization.CurrentLanguage = "ChineseSimplified";
        Assert.Equal("开始", Localization.Get("a"));
        Assert.Equal("Only English", Localization.Get("b"));
        // The Traditional cell of this row is an empty string, which falls back to English just as
        // a missing cell or an unknown column does.
        Assert.Equal("Play", Localization.Get("a", "ChineseTraditional"));
        Assert.Equal("Play", Localization.Get("a", "Klingon"));
        int errors = Log.ErrorCount;
        Assert.Equal("missing.key", Localization.Get("missing.key"));
        Assert.Equal("missing.key", Localization.Get("missing.key"));
        // Two lookups of the same missing key give one error line, so a label asking again and
        // again does not flood the log.
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Throws<ArgumentException>(() => t.Add("a", "again"));
        // Four cells for three columns are rejected, as is a repeated key above.
        Assert.Throws<ArgumentException>(() => t.Add("c", "x", "y", "z", "too many"));
    }

    [Fact]
    public void LocalizedText_FollowsTheLanguage_AndResourcesBuildOnce()
    {
        int builds = 0;
        Resources.Register("TestTable", () =>
        {
            builds++;
            var t = new LocalizationTable("TestTable", "English", "ChineseSimplified");
            t.Add("hello", "Hello", "你好");
            return t;
        });
        using var engine = new Engine();
        Assert.True(Localization.LoadTable("TestTable"));
        Assert.True(Localization.LoadTable("TestTable"));
        // The second load must reuse the built table; the counter shows that the factory ran once.
        Assert.Equal(1, builds);
        Assert.Null(Resources.Load<LocalizationTable>("NoSuchResource"));

        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().key = "hello";
        // The key is assigned only after AddComponent has returned, so a frame is run before the
        // label is checked.
        engine.Frame(0.016f);
        Assert.Equal("Hello", text.text);
        Localization.CurrentLanguage = "ChineseSimplified";
        // No frame runs between the language change and this check, so the label has to follow the
        // change itself.
        Assert.Equal("你好", text.text);
    }
}
