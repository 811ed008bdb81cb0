/*
 * Checks the step from the system's language to the game's: Map picks one of the supported
 * languages, and MyLanguage applies that choice to Localization when it is created. The locale and
 * the table are process-wide, so Dispose resets both after each test.
 */
using System;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

public sealed class MyLanguageTests : IDisposable
{
    public void Dispose()
    {
        SystemLocale.Reset();
        Localization.Reset();
    }

    /// <summary>
    /// Languages without an entry fall back to English. That includes the plain Chinese value,
    /// although the simplified and traditional ones each map to their own language.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Portuguese, MyLanguage.Languages.Portuguese)]
    [InlineData(SystemLanguage.Italian, MyLanguage.Languages.English)]
    [InlineData(SystemLanguage.ChineseSimplified, MyLanguage.Languages.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, MyLanguage.Languages.ChineseTraditional)]
    [InlineData(SystemLanguage.Chinese, MyLanguage.Languages.English)]
    [InlineData(SystemLanguage.Persian, MyLanguage.Languages.English)]
    [InlineData(SystemLanguage.Uzbek, MyLanguage.Languages.English)]
    [InlineData(SystemLanguage.Unknown, MyLanguage.Languages.English)]
    [InlineData(SystemLanguage.German, MyLanguage.Languages.German)]
    public void Map_FollowsTheTable(SystemLanguage system, MyLanguage.Languages expected) => Assert.Equal(expected, MyLanguage.Map(system));

    [Fact]
    public void OnCreation_LoadsTheTable_AndSetsTheLanguageByName()
    {
        // The table and the locale must be in place before AddComponent, because the component
        // reads them as it is created.
        Resources.Register(Localization.DefaultTableName, () =>
        {
            var t = new LocalizationTable(Localization.DefaultTableName, "English", "ChineseSimplified");
            t.Add("k", "Play", "开始");
            return t;
        });
        SystemLocale.Current = SystemLanguage.ChineseSimplified;
        using var engine = new Engine();
        var lang = new GameObject("sdk").AddComponent<MyLanguage>();
        Assert.Equal(MyLanguage.Languages.ChineseSimplified, lang.curLanguage);
        Assert.Equal("ChineseSimplified", Localization.CurrentLanguage);
        // The second value given to Add belongs to the second language column, so "开始" proves the
        // language was really switched.
        Assert.Equal("开始", Localization.Get("k"));
    }
}
