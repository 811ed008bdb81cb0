using System;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Grendar.Platform;

/// <summary>
/// A language the desktop may be set to. <see cref="Chinese"/> is Chinese with neither script nor a
/// region that implies one (a bare "zh").
/// </summary>
public enum SystemLanguage
{
    Unknown, Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, ChineseSimplified, ChineseTraditional,
    Czech, Danish, Dutch, English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hindi, Hungarian,
    Icelandic, Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Persian, Polish, Portuguese,
    Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Uzbek, Vietnamese,
}

/// <summary>
/// The desktop's language, read the way POSIX programs read their message language: the first of
/// <c>LC_ALL</c>, <c>LC_MESSAGES</c> and <c>LANG</c> that is set and not empty decides; with none of
/// them, the runtime's UI culture. "C" and "POSIX" are the untranslated locale, that is English.
/// Chinese: a script subtag decides where there is one (Hans simplified, Hant traditional); otherwise
/// the region: CN and SG simplified, TW, HK and MO traditional; a bare "zh" or another region is
/// <see cref="SystemLanguage.Chinese"/>.
/// <para>On Windows, where those variables are seldom set (Wine sets them from the host's), the
/// user's display language as the system gives it (<c>GetUserPreferredUILanguages</c>) stands in for
/// the runtime's culture: the game runs with invariant globalization, so that culture says nothing.</para>
/// </summary>
public static class SystemLocale
{
    private static SystemLanguage? _current;

    /// <summary>The language of this process's environment, detected once; tests may set it.</summary>
    public static SystemLanguage Current
    {
        get => _current ??= Detect(Environment.GetEnvironmentVariable,
            (OperatingSystem.IsWindows() ? WindowsDisplayLanguage() : null) ?? CultureInfo.CurrentUICulture.Name);
        set => _current = value;
    }

    /// <summary>Detects again at the next read (after the environment changed, between tests).</summary>
    public static void Reset() => _current = null;

    public static SystemLanguage Detect(Func<string, string?> env, string? cultureName)
    {
        foreach (var name in Variables)
        {
            var v = env(name);
            if (!string.IsNullOrWhiteSpace(v)) return Parse(v);
        }
        return string.IsNullOrEmpty(cultureName) ? SystemLanguage.English : Parse(cultureName);
    }

    private static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    private const uint MuiLanguageName = 0x8;

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint length);

    /// <summary>The first of the user's display languages ("zh-CN"), or null when the system does not say.</summary>
    private static string? WindowsDisplayLanguage()
    {
        try
        {
            uint length = 0;
            if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref length) || length is 0 or > 4096) return null;
            var buffer = new char[length];
            if (!GetUserPreferredUILanguages(MuiLanguageName, out _, buffer, ref length)) return null;
            // A list of names, each ended by a zero, the list by another.
            int end = Array.IndexOf(buffer, '\0');
            return end > 0 ? new string(buffer, 0, end) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A POSIX locale ("zh_CN.UTF-8", "pt_BR@euro", "C") or a culture name ("zh-Hant-TW", "it-IT").
    /// Unknown codes are <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage Parse(string locale)
    {
        var s = locale.AsSpan().Trim();
        int cut = s.IndexOfAny('.', '@');
        if (cut >= 0) s = s[..cut];
        if (s.IsEmpty) return SystemLanguage.Unknown;
        if (s.Equals("C", StringComparison.Ordinal) || s.Equals("POSIX", StringComparison.Ordinal)) return SystemLanguage.English;

        Span<Range> parts = stackalloc Range[4];
        int n = SplitSubtags(s, parts);
        var lang = s[parts[0]];
        if (!lang.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ByCode(lang);
        for (int i = 1; i < n; i++)
        {
            var sub = s[parts[i]];
            if (sub.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
            if (sub.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
        }
        for (int i = 1; i < n; i++)
        {
            var sub = s[parts[i]];
            if (sub.Equals("CN", StringComparison.OrdinalIgnoreCase) || sub.Equals("SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            if (sub.Equals("TW", StringComparison.OrdinalIgnoreCase) || sub.Equals("HK", StringComparison.OrdinalIgnoreCase)
                || sub.Equals("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
        }
        return SystemLanguage.Chinese;
    }

    /// <summary>True for Chinese in any script or none.</summary>
    public static bool IsChinese(SystemLanguage l)
        => l is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    private static int SplitSubtags(ReadOnlySpan<char> s, Span<Range> parts)
    {
        int n = 0, start = 0;
        for (int i = 0; i <= s.Length && n < parts.Length; i++)
        {
            if (i < s.Length && s[i] != '_' && s[i] != '-') continue;
            parts[n++] = new Range(start, i);
            start = i + 1;
        }
        return n;
    }

    private static SystemLanguage ByCode(ReadOnlySpan<char> code)
    {
        Span<char> lower = stackalloc char[3];
        if (code.Length is < 2 or > 3) return SystemLanguage.Unknown;
        code.ToLowerInvariant(lower);
        return lower[..code.Length] switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian, "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian, "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "fa" => SystemLanguage.Persian, "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian, "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "uz" => SystemLanguage.Uzbek, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
