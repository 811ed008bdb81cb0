using System;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Grendar.Backend;

/// <summary>
/// Installation tokens: "v1.{payload}.{mac}", the payload an installation id of 16 random bytes and
/// the issue time, the mac an HMAC-SHA256 of "v1.{payload}" under the store's signing key. Any
/// instance on the same store checks a token with the key alone, no lookup per request.
/// </summary>
public sealed class InstallationTokens
{
    /// <summary>The header the game sends its token in.</summary>
    public const string HeaderName = "X-Installation-Token";
    private const string Prefix = "v1.";
    private const int IdBytes = 16, PayloadBytes = IdBytes + 8, MacBytes = 32;
    /// <summary>Longest token text accepted before any work is done on it.</summary>
    public const int MaxLength = 128;

    private readonly byte[] _key;
    /// <summary>
    /// Tokens already checked, so a client's every request does not pay for the HMAC again. Bounded:
    /// cleared when full; it only ever holds tokens whose signature was verified.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string installation, DateTime issued)> _verified = new(StringComparer.Ordinal);
    private const int MaxVerified = 100_000;

    public InstallationTokens(byte[] key)
    {
        if (key.Length < 32) throw new ArgumentException("a signing key has at least 32 bytes");
        _key = key;
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    /// <summary>A new installation id (32 lower-case hex digits) and its token issued at <paramref name="issued"/>.</summary>
    public (string installation, string token) Issue(DateTime issued)
    {
        Span<byte> payload = stackalloc byte[PayloadBytes];
        RandomNumberGenerator.Fill(payload[..IdBytes]);
        BinaryPrimitives.WriteInt64BigEndian(payload[IdBytes..], new DateTimeOffset(issued.ToUniversalTime()).ToUnixTimeSeconds());
        var head = Prefix + Base64Url(payload);
        var mac = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(head));
        return (Convert.ToHexStringLower(payload[..IdBytes]), head + "." + Base64Url(mac));
    }

    /// <summary>The installation and issue time of a token signed with this key; false for anything else.</summary>
    public bool TryVerify(string? token, out string installation, out DateTime issued)
    {
        installation = "";
        issued = default;
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength || !token.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        if (_verified.TryGetValue(token, out var known))
        {
            (installation, issued) = known;
            return true;
        }
        if (!Check(token, out installation, out issued)) return false;
        if (_verified.Count >= MaxVerified) _verified.Clear();
        _verified[token] = (installation, issued);
        return true;
    }

    private bool Check(string token, out string installation, out DateTime issued)
    {
        installation = "";
        issued = default;
        int dot = token.IndexOf('.', Prefix.Length);
        if (dot < 0) return false;
        Span<byte> payload = stackalloc byte[PayloadBytes + 2];
        Span<byte> mac = stackalloc byte[MacBytes + 2];
        if (!FromBase64Url(token.AsSpan(Prefix.Length, dot - Prefix.Length), payload, out int pn) || pn != PayloadBytes) return false;
        if (!FromBase64Url(token.AsSpan(dot + 1), mac, out int mn) || mn != MacBytes) return false;
        Span<byte> head = stackalloc byte[dot];
        for (int i = 0; i < dot; i++) head[i] = (byte)token[i]; // ASCII: checked by the decoder above
        Span<byte> expected = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_key, head, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, mac[..MacBytes])) return false;
        installation = Convert.ToHexStringLower(payload[..IdBytes]);
        issued = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(BinaryPrimitives.ReadInt64BigEndian(payload[IdBytes..PayloadBytes]), 0, 253402300799)).UtcDateTime;
        return true;
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool FromBase64Url(ReadOnlySpan<char> text, Span<byte> into, out int written)
    {
        written = 0;
        if (text.Length == 0 || text.Length > 64) return false;
        Span<char> b64 = stackalloc char[68];
        int n = 0;
        foreach (char c in text)
        {
            b64[n++] = c switch
            {
                '-' => '+',
                '_' => '/',
                _ when char.IsAsciiLetterOrDigit(c) => c,
                _ => '\0',
            };
            if (b64[n - 1] == '\0') return false;
        }
        while (n % 4 != 0) b64[n++] = '=';
        return Convert.TryFromBase64Chars(b64[..n], into, out written);
    }
}
