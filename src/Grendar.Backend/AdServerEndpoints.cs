/*
 * Answers ad requests over two GET routes that Map registers, with the fill file as the only
 * configuration. Map writes the defaults when the file is missing, then creates a FillStore that
 * both handlers share, plus a picture cache and a rotation counter. An ad request is validated,
 * checked against the current fill data and given the next campaign, whose picture addresses lead
 * back to the second route. That route looks the campaign up again by id and draws or reuses its
 * PNG. FillStore.Get runs on both paths, so an edited file takes effect without a restart.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// The ad server of both desktop ad networks. <c>GET /ads/{network}/{kind}?unit=ID</c> (network
/// "primary" or "fallback"; kind "banner", "interstitial", "rewarded", or "placement" for a fallback
/// placement whose format the server knows) answers a creative as JSON, or 404 with
/// <c>{"code":3,"message":"No fill."}</c> when the unit does not fill. <c>GET /ads/creative/{campaign}/{icon|picture}.png</c>
/// serves its pictures, drawn in code on first use.
/// <para>"ads/fill.json" in the data folder says which units fill, lists units made to fail, the
/// campaigns served in turn, and how long full-window ads run. It is written with defaults on first
/// start and read again whenever it changes, so the studio (or a test) can edit it while the server runs.</para>
/// </summary>
public static class AdServerEndpoints
{
    public const string Folder = "ads";
    public const string FillFile = "fill.json";
    public const string Primary = "primary", Fallback = "fallback";
    /// <summary>
    /// The order matters to KindOf, which returns the first match. "placement" is left out because
    /// it is a way of asking, not a format that can be listed in the fill data.
    /// </summary>
    private static readonly string[] Kinds = { "banner", "interstitial", "rewarded" };

    public sealed class Campaign
    {
        /// <summary>
        /// Becomes part of the picture addresses and is matched exactly, case included, by the
        /// picture route. If two campaigns share an id, that route finds the first.
        /// </summary>
        public string Id { get; set; } = "";
        public string Advertiser { get; set; } = "";
        public string Headline { get; set; } = "";
        public string Body { get; set; } = "";
        public string CallToAction { get; set; } = "Install";
        public string ClickUrl { get; set; } = "";
        public double Rating { get; set; }
        public string Brand { get; set; } = "#2273D9";
        /// <summary>Which drawing: "gems", "racing", "castle" or "space".</summary>
        public string Art { get; set; } = "space";
    }

    /// <summary>
    /// One instance is shared by concurrent requests once FillStore has read it, so handlers must
    /// only read it. A key missing from the JSON keeps the initial value given here.
    /// </summary>
    public sealed class FillData
    {
        public List<Campaign> Campaigns { get; set; } = new();
        /// <summary>network → kind → units that fill.</summary>
        public Dictionary<string, Dictionary<string, List<string>>> Units { get; set; } = new();
        /// <summary>Units that never fill, whatever <see cref="Units"/> says.</summary>
        public List<string> Failing { get; set; } = new();
        public double InterstitialSeconds { get; set; } = 6;
        public double RewardedSeconds { get; set; } = 15;
    }

    /// <summary>
    /// Used for both writing the defaults and reading edits, so the two stay compatible.
    /// Case-insensitive matching covers property names only: the network and kind keys inside Units
    /// are dictionary keys and must match exactly.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder app, string dataDir)
    {
        var path = Path.Combine(dataDir, Folder, FillFile);
        EnsureDefaults(path);
        var store = new FillStore(path);
        // Keyed by drawing and shape rather than campaign, so campaigns with the same Art share
        // one PNG and a changed Art gets a new entry. Entries stay until the process ends.
        var pictures = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        int turn = 0;

        app.MapGet("/ads/{network}/{kind}", (string network, string kind, string? unit) =>
        {
            if (network != Primary && network != Fallback) return Fail(400, 1, $"Invalid request: unknown network '{network}'.");
            bool placement = kind == "placement";
            if (!placement && Array.IndexOf(Kinds, kind) < 0) return Fail(400, 1, $"Invalid request: unknown ad format '{kind}'.");
            if (string.IsNullOrEmpty(unit)) return Fail(400, 1, "Invalid request: empty ad unit id.");
            var data = store.Get();
            // Null means no read has succeeded yet; after one has, a broken file leaves the older
            // data in use and this branch is not reached.
            if (data is null) return Fail(503, 0, "Internal error: the ad server's fill data is unreadable.");
            // Failing is tested before Units so that it wins over a listing there. The
            // empty-campaign test also protects the remainder below from a zero divisor.
            if (data.Failing.Contains(unit) || data.Campaigns.Count == 0) return Fail(404, 3, "No fill.");
            string? found = placement ? KindOf(data, network, unit) : Fills(data, network, kind, unit) ? kind : null;
            if (found is null) return Fail(404, 3, "No fill.");
            // One counter serves both networks and all formats, and only filled requests advance
            // it. Increment returns the new value, so with four campaigns the first answer uses
            // index 1 and the fourth index 0. The unsigned cast keeps the index non-negative after
            // the counter overflows.
            var c = data.Campaigns[(int)((uint)Interlocked.Increment(ref turn) % (uint)data.Campaigns.Count)];
            return Results.Json(new
            {
                network,
                kind = found,
                adUnitId = unit,
                advertiser = c.Advertiser,
                headline = c.Headline,
                body = c.Body,
                callToAction = c.CallToAction,
                clickUrl = c.ClickUrl,
                rating = c.Rating,
                brand = c.Brand,
                lengthSeconds = found == "rewarded" ? data.RewardedSeconds : found == "interstitial" ? data.InterstitialSeconds : 0,
                icon = $"/ads/creative/{Uri.EscapeDataString(c.Id)}/icon.png",
                picture = found == "banner" ? "" : $"/ads/creative/{Uri.EscapeDataString(c.Id)}/picture.png",
            });
        });

        app.MapGet("/ads/creative/{campaign}/{file}", (string campaign, string file) =>
        {
            if (file != "icon.png" && file != "picture.png") return Results.NotFound();
            var data = store.Get();
            var c = data?.Campaigns.Find(x => x.Id == campaign);
            // Also reached when the campaign was removed from the file after its ad had been
            // handed out.
            if (c is null) return Results.NotFound();
            bool icon = file == "icon.png";
            var png = pictures.GetOrAdd($"{c.Art}/{icon}", _ => AdArt.Draw(c.Art, icon));
            return Results.Bytes(png, "image/png");
        });
    }

    private static IResult Fail(int status, int code, string message) => Results.Json(new { code, message }, statusCode: status);

    /// <summary>
    /// A network or kind absent from the data counts as no fill, not as an error.
    /// </summary>
    private static bool Fills(FillData d, string network, string kind, string unit)
        => d.Units.TryGetValue(network, out var kinds) && kinds.TryGetValue(kind, out var units) && units.Contains(unit);

    /// <summary>
    /// Finds the format of a placement by searching the lists: with the defaults,
    /// "Rewarded_Android" on the fallback network gives "rewarded", and the answer then carries 15
    /// seconds.
    /// </summary>
    private static string? KindOf(FillData d, string network, string unit)
    {
        foreach (var k in Kinds) if (Fills(d, network, k, unit)) return k;
        return null;
    }

    /// <summary>Reads the fill data again when the file changed; the last good read stays in force when a write is half done.</summary>
    private sealed class FillStore
    {
        private readonly string _path;
        /// <summary>
        /// Held through the file read as well, so the data, timestamp and length change together
        /// and one request reloads while others wait.
        /// </summary>
        private readonly object _gate = new();
        private DateTime _stamp;
        private long _length = -1;
        private FillData? _data;

        public FillStore(string path) => _path = path;

        public FillData? Get()
        {
            lock (_gate)
            {
                try
                {
                    var info = new FileInfo(_path);
                    // A deleted file does not stop the ads: the last data read stays in force.
                    if (!info.Exists) return _data;
                    if (info.LastWriteTimeUtc == _stamp && info.Length == _length && _data is not null) return _data;
                    // Files above 1,048,576 bytes are not parsed; the earlier data remains.
                    if (info.Length > 1 << 20) return _data;
                    var read = JsonSerializer.Deserialize<FillData>(File.ReadAllText(_path), Json);
                    // A file holding just the JSON word null parses without an exception but
                    // yields no object.
                    if (read is not null)
                    {
                        // An explicit null in the JSON replaces the property's initial value, and
                        // the handlers use these three collections without null checks.
                        read.Campaigns ??= new();
                        read.Units ??= new();
                        read.Failing ??= new();
                        _data = read;
                        // Recorded only after a successful parse, so a half-written file is tried
                        // again on the next request. The values were taken before the text was
                        // read, so a write landing in between still shows as a change.
                        _stamp = info.LastWriteTimeUtc;
                        _length = info.Length;
                    }
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"ad server: {_path} unreadable ({e.Message}); keeping the last good fill data");
                }
                return _data;
            }
        }
    }

    /// <summary>Writes the default fill data (the studio's products' ad units) unless the file exists.</summary>
    internal static void EnsureDefaults(string path)
    {
        // An existing file is left alone, which lets edits survive a restart.
        if (File.Exists(path)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        BackendContext.WriteIfMissing(path, JsonSerializer.SerializeToUtf8Bytes(Defaults(), Json));
    }

    internal static FillData Defaults()
    {
        const string pub = "4180726019355172/";
        var banner = new List<string>();
        var interstitial = new List<string>();
        var rewarded = new List<string>();
        // Unit numbers of the four products, nine each: banner, interstitial, rewarded (High, Mid, All).
        long[] first = { 1100482913, 2209374101, 3318265011 };
        // Nine consecutive numbers are split in threes: from 1100482913, the numbers ending 913 to
        // 915 are banners, 916 to 918 interstitials and 919 to 921 rewarded.
        foreach (var f in first)
            for (int i = 0; i < 9; i++)
                (i < 3 ? banner : i < 6 ? interstitial : rewarded).Add(pub + (f + i));
        banner.AddRange(new[] { pub + "6620184593", pub + "3994021157", pub + "2680939481" });
        interstitial.AddRange(new[] { pub + "7741650268", pub + "5115486924", pub + "8802937711" });
        return new FillData
        {
            Campaigns =
            {
                new() { Id = "gemfall", Advertiser = "Brightleaf Games", Headline = "Gemfall Saga", Body = "Match glowing gems in 300 hand-made puzzles", ClickUrl = "https://brightleaf.example/gemfall", Rating = 4.6, Brand = "#7B3FE4", Art = "gems" },
                new() { Id = "sunset-drift", Advertiser = "Kestrel Motor Games", Headline = "Sunset Drift", Body = "Slide through the canyon at golden hour", ClickUrl = "https://kestrel.example/sunset-drift", Rating = 4.4, Brand = "#E8253C", Art = "racing" },
                new() { Id = "moonkeep", Advertiser = "Tallow & Crown", Headline = "Moonkeep", Body = "Raise a castle, hold it through the night", ClickUrl = "https://tallowcrown.example/moonkeep", Rating = 4.7, Brand = "#3A4FA8", Art = "castle" },
                new() { Id = "orbit-outpost", Advertiser = "Lumen Forge", Headline = "Orbit Outpost", Body = "Build a colony on a ringed world", ClickUrl = "https://lumenforge.example/orbit-outpost", Rating = 4.5, Brand = "#1F9E8F", Art = "space" },
            },
            Units =
            {
                [Primary] = new() { ["banner"] = banner, ["interstitial"] = interstitial, ["rewarded"] = rewarded },
                [Fallback] = new() { ["interstitial"] = new() { "Interstitial_Android" }, ["rewarded"] = new() { "Rewarded_Android" } },
            },
        };
    }
}
