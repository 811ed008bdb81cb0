using System;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Grendar.Backend;

/// <summary>
/// The ten remote values the game reads, with their types and the game's own defaults (what a player
/// gets when the server leaves a key out). The backend shares no code with the game, so this is the
/// one copy the console keeps; it checks values the way the game would refuse them.
/// </summary>
internal static class RemoteValueTable
{
    public enum Kind { Integer, Boolean, Url }

    public sealed record Entry(string Key, Kind Type, string GameDefault, string Meaning);

    public static readonly Entry[] All =
    [
        new("adsRate", Kind.Integer, "180", "seconds between interstitial ads at the start"),
        new("adsRateMax", Kind.Integer, "300", "longest gap between interstitials, seconds"),
        new("adsRateMin", Kind.Integer, "60", "shortest gap between interstitials, seconds"),
        new("skipRwdAdValue", Kind.Integer, "15", "seconds taken off the gap when a rewarded ad is skipped"),
        new("completeRwdAdValue", Kind.Integer, "60", "seconds added to the gap when a rewarded ad is watched"),
        new("noAdsTime", Kind.Integer, "10", "minutes without ads that a rewarded ad earns"),
        new("showIconAd", Kind.Boolean, "false", "show the studio's icon ads"),
        new("showVideoAd", Kind.Boolean, "false", "show the studio's video ads"),
        new("iconAdConfigURL", Kind.Url, "", "address of the icon catalogue text"),
        new("videoAdConfigURL", Kind.Url, "", "address of the video catalogue text"),
    ];

    public const int MaxUrlLength = 2048;
    /// <summary>Longest minimum fetch interval the form takes: a day.</summary>
    public const int MaxIntervalSeconds = 86_400;

    public static string TypeName(Kind k) => k switch
    {
        Kind.Integer => "integer (32-bit)",
        Kind.Boolean => "boolean",
        _ => "address (http or https)",
    };

    /// <summary>
    /// The JSON value for <paramref name="raw"/> as typed in the form, or null with the reason the game
    /// would not take it: an integer it cannot narrow to 32 bits stops its applying, and it fetches only
    /// absolute http and https addresses. "{backend}" stands for the server's own address.
    /// </summary>
    public static JsonNode? Parse(Entry e, string? raw, out string? error)
    {
        raw = (raw ?? "").Trim();
        error = null;
        switch (e.Type)
        {
            case Kind.Integer:
                if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n is >= int.MinValue and <= int.MaxValue)
                    return JsonValue.Create((int)n);
                error = $"{e.Key} must be a whole number from {int.MinValue} to {int.MaxValue}: the game cannot take '{Shorten(raw)}'";
                return null;
            case Kind.Boolean:
                if (raw is "true" or "false") return JsonValue.Create(raw == "true");
                error = $"{e.Key} must be true or false";
                return null;
            default:
                if (raw.Length == 0) return JsonValue.Create("");
                var probe = raw.Replace("{backend}", "http://backend.invalid", StringComparison.Ordinal);
                bool ok = raw.Length <= MaxUrlLength && !HasSpaceOrControl(raw)
                    && Uri.TryCreate(probe, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
                if (ok) return JsonValue.Create(raw);
                error = $"{e.Key} must be empty or an absolute http or https address (\"{{backend}}\" stands for this server) of at most {MaxUrlLength} characters";
                return null;
        }
    }

    /// <summary>How a stored value shows in the form; a value of the wrong kind shows as its JSON text.</summary>
    public static string Show(JsonNode? v) => v switch
    {
        null => "",
        JsonValue s when s.GetValueKind() == System.Text.Json.JsonValueKind.String => s.GetValue<string>(),
        _ => v.ToJsonString(),
    };

    private static bool HasSpaceOrControl(string s)
    {
        foreach (var c in s) if (char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        return false;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
