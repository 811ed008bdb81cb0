using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StbImageSharp;

namespace Grendar.Platform;

/// <summary>
/// Fill from the publisher's ad server: <c>GET /ads/{network}/{kind}?unit=ID</c> answers the
/// creative's description as JSON (or 404 with an error code when the unit does not fill), and its
/// pictures come from the links in it. Every request goes through the web layer (connect timeout,
/// size cap, no redirects) and the whole fill has one overall timeout; pictures must be PNG of a sane
/// size. Runs on a network thread and blocks it, never a frame.
/// </summary>
public sealed class AdServerFill : IAdFillSource
{
    public const int MaxDescriptionBytes = 64 * 1024;
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const int MaxPictureSide = 2048;
    /// <summary>The whole fill (description and pictures) ends within this.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Ends in a slash, because resolving a relative URL drops whatever follows the last slash: a
    /// base path of /api/ gives /api/ads/..., while /api would give /ads/...
    /// </summary>
    private readonly Uri _base;

    /// <param name="baseUrl">The backend's address (http or https).</param>
    public AdServerFill(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"ad server address '{baseUrl}' is not an http(s) address", nameof(baseUrl));
        _base = u;
    }

    /// <summary>
    /// Names the kind in the request path and stands in when the answer gives no kind. Anything but
    /// Banner and Interstitial comes out as "rewarded".
    /// </summary>
    public static string KindName(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        _ => "rewarded",
    };

    public AdFill Fetch(string network, AdKind? kind, string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return AdFill.Fail(AdFill.InvalidRequest, "Invalid request: empty ad unit id.");
        try { return FetchAsync(network, kind, adUnitId).GetAwaiter().GetResult(); }
        catch (NoAnswerException e) { return AdFill.Fail(AdFill.NetworkError, $"Network error: {e.Message}"); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            return AdFill.Fail(AdFill.InternalError, $"Internal error: bad answer from the ad server ({e.Message}).");
        }
    }

    /// <summary>No answer at all (refused, unreachable, too slow): a network error, unlike a bad answer.</summary>
    private sealed class NoAnswerException(string message) : Exception(message);

    /// <summary>One GET of the fill, through the web layer without redirects; a body over its cap is bad data.</summary>
    private static async Task<WebReply> Get(Uri url, long cap, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        var reply = await Web.SendAsync(req, cap, RequestTimeout, ct, followRedirects: false).ConfigureAwait(false);
        return reply.Result switch
        {
            WebResult.ConnectionError => throw new NoAnswerException(ct.IsCancellationRequested ? "the ad server did not answer in time." : reply.Error),
            WebResult.DataProcessingError => throw new InvalidDataException(reply.Error),
            _ => reply,
        };
    }

    private async Task<AdFill> FetchAsync(string network, AdKind? kind, string adUnitId)
    {
        using var cts = new CancellationTokenSource(RequestTimeout);
        var url = new Uri(_base, $"ads/{Uri.EscapeDataString(network)}/{(kind is AdKind k ? KindName(k) : "placement")}?unit={Uri.EscapeDataString(adUnitId)}");
        var r = await Get(url, MaxDescriptionBytes, cts.Token).ConfigureAwait(false);
        var body = r.Body;
        if (r.Status is (int)HttpStatusCode.NotFound or (int)HttpStatusCode.NoContent)
        {
            var (code, message) = ErrorOf(body);
            return AdFill.Fail(code, message);
        }
        if (!r.IsSuccess) return AdFill.Fail(AdFill.InternalError, $"Internal error: the ad server answered {r.Status}.");

        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        string Str(string name, string fallback = "") => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;
        float Num(string name, float fallback) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
        var icon = await Picture(Str("icon"), cts.Token).ConfigureAwait(false);
        var kindName = Str("kind", kind is AdKind k2 ? KindName(k2) : "interstitial");
        var picture = kindName == "banner" ? null : await Picture(Str("picture"), cts.Token).ConfigureAwait(false);
        var creative = new AdCreative
        {
            Network = network,
            Kind = kindName == "rewarded" ? AdKind.Rewarded : kindName == "banner" ? AdKind.Banner : AdKind.Interstitial,
            AdUnitId = adUnitId,
            Advertiser = Str("advertiser", "Advertiser"),
            Headline = Str("headline"),
            Body = Str("body"),
            CallToAction = Str("callToAction", "Install"),
            ClickUrl = Str("clickUrl"),
            LengthSeconds = Math.Clamp(Num("lengthSeconds", 5f), 1f, 60f),
            Rating = Math.Clamp(Num("rating", 0f), 0f, 5f),
            Brand = ParseColor(Str("brand", "#2273D9")),
            Icon = icon,
            Picture = picture,
        };
        return AdFill.Of(creative);
    }

    private static (int code, string message) ErrorOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (AdFill.NoFill, "No fill.");
            int code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int n) ? n : AdFill.NoFill;
            string msg = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "No fill." : "No fill.";
            return (code, msg);
        }
        // InvalidOperationException: a message with an escaped lone surrogate.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return (AdFill.NoFill, "No fill."); }
    }

    private async Task<Texture2D?> Picture(string link, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(link)) return null;
        // Pictures come from the ad server itself: a link elsewhere is refused rather than followed.
        if (!Uri.TryCreate(_base, link, out var url) || url.Scheme != _base.Scheme || url.Authority != _base.Authority)
            throw new InvalidDataException($"picture link '{link}' points away from the ad server");
        var r = await Get(url, MaxPictureBytes, ct).ConfigureAwait(false);
        if (!r.IsSuccess) throw new InvalidDataException($"picture answered {r.Status}");
        return Decode(r.Body, url.AbsolutePath);
    }

    /// <summary>PNG bytes to a texture; anything else, or a picture too large, is bad data.</summary>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
            throw new InvalidDataException("picture is not a PNG");
        // The header gives the size before any pixels are decoded, so a small file claiming huge
        // dimensions is refused first. At the 2048 limit the decoded picture takes 2048 x 2048 x 4
        // bytes, 16 MiB.
        var info = ImageInfo.FromStream(new MemoryStream(bytes)) ?? throw new InvalidDataException("picture header unreadable");
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxPictureSide || info.Height > MaxPictureSide)
            throw new InvalidDataException($"picture of {info.Width}x{info.Height} is out of bounds");
        // Forces four channels, so a grey or opaque PNG has the same layout as one with alpha.
        var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var tex = new Texture2D(img.Width, img.Height, name);
        Buffer.BlockCopy(img.Data, 0, tex.pixels, 0, tex.pixels.Length);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Takes exactly # and six hex digits: #2273D9 gives 34, 115, 217, each cast to byte keeping
    /// the low eight bits. Other text gives a fixed blue instead of failing the ad.
    /// </summary>
    private static Color ParseColor(string hex)
    {
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int v))
            return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return new Color(0.13f, 0.45f, 0.85f, 1f);
    }
}
