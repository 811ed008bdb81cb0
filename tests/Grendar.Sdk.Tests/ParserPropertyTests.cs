using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using CsCheck;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

/// <summary>
/// Every parser of outside data, fed generated input: each one gives a value or a refusal and never
/// throws anything else. The inputs are drawn from one seed, so every run sees the same ones, and
/// bounded to a few thousand per parser. Cases they found are kept in the tables below them.
/// </summary>
public sealed class ParserPropertyTests : IDisposable
{
    private const string Seed = "0N0XIzNsQ0O2";
    private const int Runs = 3000;
    private readonly SdkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Texts made of pieces that the parsers give meaning to, mixed with arbitrary characters.</summary>
    private static Gen<string> Pieces(params string[] pieces) =>
        Gen.OneOf<string>(Gen.OneOf(pieces), Gen.OneOf(JsonPieces), Gen.Char.Select(c => c.ToString()), Gen.String[0, 6])
            .Array[0, 48].Select(parts => string.Concat(parts));

    /// <summary>
    /// Well-formed JSON built from the names and values the parsers look for (lone surrogates, 2^40
    /// and overflowing numbers among them), often cut short or with a piece put in, so both the
    /// accepting and the refusing paths are walked.
    /// </summary>
    private static Gen<string> Json(params string[] templates)
    {
        var text = Gen.OneOf("\"a\"", "\"\"", "\"\\ud800\"", "\"x\\udc00\"", "\"\\ud83d\\ude00\"", "\"2026-12-01T10:00:00Z\"", "\"7\"", "\"tab\\tq\\\"\"");
        var number = Gen.OneOf("0", "-1", "42", "1099511627776", "9223372036854775808", "1e999", "-1.5e-3", "5000000000");
        var key = Gen.OneOf("\"values\"", "\"entries\"", "\"player\"", "\"score\"", "\"date\"", "\"id\"", "\"sender\"", "\"text\"", "\"k\"", "\"\\ud800\"", "\"backend\"");
        Gen<string> leaf = Gen.OneOf<string>(text, number, Gen.OneOf("true", "false", "null"));
        Gen<string> value = leaf;
        for (int depth = 0; depth < 3; depth++)
        {
            var inner = value;
            var obj = Gen.Select(key, inner).Array[0, 4].Select(kv => "{" + string.Join(",", kv.Select(p => p.Item1 + ":" + p.Item2)) + "}");
            var arr = inner.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]");
            value = Gen.OneOf<string>(leaf, obj, arr, obj);
        }
        var doc = Gen.OneOf<string>(value, Gen.OneOf(templates).SelectMany(t => value.Select(v => t.Replace("$", v))));
        // 0, 1: as built; 2: cut short; 3: a piece put in.
        return Gen.Select(doc, Gen.Int[0, 3], Gen.Int[0, 1 << 20], Gen.OneOf(JsonPieces), (d, how, at, piece) => how switch
        {
            2 => d[..(at % (d.Length + 1))],
            3 => d.Insert(at % (d.Length + 1), piece),
            _ => d,
        });
    }

    private static readonly string[] JsonPieces =
    [
        "{", "}", "[", "]", ":", ",", " ", "\"", "\"a\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\ud83d\\ude00\"", "\"\\u00\"",
        "1", "-0", "1099511627776", "9223372036854775808", "1e999", "-1.5e-3", "true", "false", "null", "//c\n", "/*",
    ];

    /// <summary>
    /// Runs <paramref name="parse"/> on <paramref name="runs"/> inputs drawn in one seeded draw, so every
    /// run of the suite sees the same inputs (the library seeds only the first draw of a sample); a
    /// failure names the input it failed on.
    /// </summary>
    private static void NeverThrows<T>(Gen<T> gen, Action<T> parse, int runs = Runs) =>
        gen.Array[runs].Sample(inputs =>
        {
            foreach (var input in inputs)
            {
                try { parse(input); }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    throw new InvalidOperationException($"threw on {Check.Print(input)}", e);
                }
            }
        }, seed: Seed, iter: 1, threads: 1);

    [Fact]
    public void RemoteConfiguration_IsAValueOrARefusal()
    {
        NeverThrows(Gen.OneOf<string>(Json("{\"values\":$}"), Pieces("\"values\"", "{\"values\":{", "\"k\":")), text =>
        {
            var values = RemoteConfig.Parse(Encoding.UTF8.GetBytes(text), out var why);
            Assert.True(values is null != (why.Length == 0), text);
        });
    }

    [Fact]
    public void Boards_AreAValueOrARefusal()
    {
        NeverThrows(Gen.OneOf<string>(Json("{\"entries\":[$]}", "{\"entries\":[{\"player\":\"p\",\"score\":1,\"date\":$}]}", "{\"entries\":[{\"player\":$,\"score\":1,\"date\":\"2026-12-01T10:00:00Z\"}]}"),
            Pieces("\"entries\"", "{\"entries\":[", "\"player\":", "\"score\":", "\"date\":", "\"2026-12-01T10:00:00Z\"")), text =>
        {
            var (entries, error) = GameServices.ParseBoard(Encoding.UTF8.GetBytes(text));
            Assert.True(entries is null != (error is null), text);
            Assert.True(entries is null || entries.Count <= GameServices.BoardSize);
        });
    }

    [Fact]
    public void PushStreams_GiveMessagesOrRefusals_AndEndOnlyAtACap()
    {
        var nl = Gen.OneOf("\n", "\r", "\r\n");
        var ev = Gen.Select(Json("{\"id\":$,\"sender\":\"s\",\"text\":\"t\"}", "{\"id\":1,\"sender\":$,\"text\":$}"), nl, Gen.OneOf("message", "other", ""),
            (json, n, type) => (type.Length > 0 ? "event: " + type + n : "") + "id: 3" + n + "data: " + json.Replace("\n", "") + n + n);
        NeverThrows(Gen.OneOf<string>(ev.Array[0, 5].Select(string.Concat), Pieces("data: ", "data:", "id: 7", "event: message", "event: x", "\r", "\n", "\r\n", ": c",
            "{\"id\":", "\"sender\":", "\"text\":")), text =>
        {
            using var body = new MemoryStream(Encoding.UTF8.GetBytes(text));
            try
            {
                foreach (var item in Messaging.CreateParser(body, "t", default).Enumerate())
                    Assert.True(item.Data is null || item.Data.Topic == "t");
            }
            catch (IOException) { /* a line or an event over its cap ends the stream: a refusal */ }
        });
    }

    [Fact]
    public void ProductSettings_AreAValueOrARefusal()
    {
        NeverThrows(Gen.OneOf<string>(Json("{\"backend\":$,\"dup\":1,\"dup\":$}", "{// c\n\"ads\":$,}"), Pieces("\"backend\":", "\"ads\":{", "\"dup\":1,\"dup\":2")), text =>
        {
            try
            {
                var s = ProductSettings.FromJson(text);
                _ = s.Backend;
                _ = s.GetLong("dup");
                _ = s.ToJson();
            }
            catch (JsonException) { }
        });
    }

    [Fact]
    public void HttpDates_AreADateOrTheMinimum()
    {
        NeverThrows(Pieces("Sun, 06 Nov 1994 08:49:37 GMT", "GMT", "+0", "+0800", "Mon, ", "31 Dec 9999 ", "23:59:59 ", "-1400"),
            text => Ads.HttpDateToLocal(text));
    }

    /// <summary>Boxes with sizes at the edges (0, 1, short, 2^32-1, 2^40, 2^64-1) and the types the check looks for.</summary>
    [Fact]
    public void Mp4Boxes_AreCompleteOrNot()
    {
        var box = Gen.Select(Gen.OneOf(0UL, 1UL, 7UL, 8UL, 16UL, 24UL, 0xFFFFFFFFUL, 1UL << 40, ulong.MaxValue), Gen.OneOf("ftyp", "moov", "mdat", "free", "\0\0\0\0"),
            Gen.Byte.Array[0, 24], (size, type, rest) =>
            {
                var b = new byte[size is 1 ? 16 : 8];
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, size is 1 or > uint.MaxValue ? 1u : (uint)size);
                Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
                if (b.Length == 16) System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(8), size is 1 ? 1UL << 40 : size);
                return b.Concat(rest).ToArray();
            });
        var files = box.Array[0, 6].Select(boxes => boxes.SelectMany(x => x).ToArray());
        NeverThrows(files, bytes => Mp4Check.IsComplete(bytes));
        // The check of a cached file reads only the box headers from disk, and must agree with the check before caching.
        var path = Path.Combine(_f.Dir, "v.mp4");
        NeverThrows(files, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            Assert.Equal(Mp4Check.IsComplete(bytes), Mp4Check.IsCompleteFile(path));
        }, runs: 300);
        Assert.False(Mp4Check.IsCompleteFile(Path.Combine(_f.Dir, "missing.mp4")));
    }

    /// <summary>The catalogue texts of the house ads: tab-separated rows; links stay off the network.</summary>
    [Fact]
    public void CatalogueTexts_AreReadOrStopAtTheBadLine()
    {
        var ads = new GameObject("SDK").AddComponent<MyAds>();
        NeverThrows(Pieces("\t", "\n", "\r\n", "-", "101", "0", "-5", "99999999999", "com.pelmor.Grendar", "file:///etc/passwd", "x.png", "1"), text =>
        {
            ads.SetIconAdTxt(text);
            ads.SetVideoAdTxt(text);
            _ = ads.HasIconAd();
            _ = ads.HasVideoAd();
        });
    }

    // ---- cases the runs and the hostile server found, kept as they were

    [Theory]
    [InlineData("""{"values":{"k":"\ud800"}}""")]
    [InlineData("""{"values":{"\udc00":1}}""")]
    [InlineData("""{"values":[]}""")]
    [InlineData("""{"values":{"a":{"b":{"c":{"d":{"e":{"f":{"g":{"h":1}}}}}}}}}""")]
    public void RemoteConfiguration_Refuses(string text) =>
        Assert.Null(RemoteConfig.Parse(Encoding.UTF8.GetBytes(text), out _));

    [Theory]
    [InlineData("""{"entries":[{"player":"\ud800","score":1,"date":"2026-12-01T10:00:00Z"}]}""")]
    [InlineData("""{"entries":[{"player":"p","score":1099511627776000000000,"date":"2026-12-01T10:00:00Z"}]}""")]
    [InlineData("""{"entries":[{"player":"p","score":1,"date":"\udfff"}]}""")]
    public void Boards_Refuse(string text) =>
        Assert.Equal("not a leaderboard", GameServices.ParseBoard(Encoding.UTF8.GetBytes(text)).error);

    [Theory]
    [InlineData("""{"id":1,"sender":"\ud800","text":"t"}""", null)]
    [InlineData("""{"id":1,"sender":"s","text":"\udc00"}""", null)]
    [InlineData("""[1]""", null)]
    [InlineData("""{"id":1099511627776,"sender":"s"}""", "s")]
    [InlineData("""{"id":"7","sender":"s"}""", "s")]
    public void PushMessages(string json, string? sender) =>
        Assert.Equal(sender, Messaging.ParseMessage(Encoding.UTF8.GetBytes(json), "t")?.From);

    [Theory]
    [InlineData("{ \"a\": \"\\ud800\" }", "line 1, column 8")]
    [InlineData("{\n  \"ok\": 1,\n  \"\\udc00\": 2 }", "line 3, column 3")]
    [InlineData("{ \"a\": 1,\n  \"b\" 2 }", "line 2, column")]
    public void ProductSettings_RefuseWithLineAndColumn(string text, string where) =>
        Assert.Contains(where, Assert.ThrowsAny<JsonException>(() => ProductSettings.FromJson(text)).Message);
}
