/*
 * Checks how product settings are put together from JSON and read back. Load stacks the shipped
 * file, the user's file and command-line pairs, with later layers winning, while FromJson takes a
 * single text and is used to probe parsing and the getters. Values are reached by dotted paths
 * such as ads.main.bannerId, and getters return a fallback when the path is absent or holds an
 * unsuitable kind. File tests write into a directory of their own, which Dispose deletes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Grendar.Platform.Tests.Services;

public sealed class ProductSettingsTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test cases apart, since xUnit builds a new instance for each and
    /// other test classes may run in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grendar-product-" + Guid.NewGuid().ToString("N"));

    public ProductSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, string json)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, json);
        return p;
    }

    /// <summary>
    /// Records compare by value, so one assertion checks a whole section. The JSON keys differ in
    /// the case of their first letter (bannerId fills BannerId).
    /// </summary>
    private sealed record AdIds(string BannerId, string InterstitialId, int Retries);

    [Fact]
    public void Layers_MergeObjectsKeyByKey_UserOverShipped_CommandLineOverBoth()
    {
        var shipped = Write("product.json", """
            {
              // comments and trailing commas are fine in a hand-edited file
              "packageIdentifier": "com.pelmor.Grendar",
              "channel": "GooglePlay",
              "backend": "",
              "ads": { "main": { "bannerId": "b1", "interstitialId": "i1", "retries": 3 } },
              "links": { "privacy": "https://example.org/privacy" },
            }
            """);
        // Only bannerId is given here. If merging replaced whole objects, interstitialId and
        // retries from the shipped file would vanish.
        var user = Write("config.json", """{ "ads": { "main": { "bannerId": "b2" } }, "channel": "TapTap" }""");
        // The channel is set in all three layers, so the value expected below can only come from
        // the command line.
        var s = ProductSettings.Load(shipped, user, new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:9/", ["channel"] = "HYKB" });

        Assert.Equal("com.pelmor.Grendar", s.PackageIdentifier);
        Assert.Equal("HYKB", s.Channel);
        // The trailing slash of the given address is dropped.
        Assert.Equal("http://127.0.0.1:9", s.Backend);
        Assert.Equal("b2", s.GetString("ads.main.bannerId"));
        Assert.Equal("i1", s.GetString("ads.main.interstitialId"));
        Assert.Equal(new AdIds("b2", "i1", 3), s.GetSection<AdIds>("ads.main"));
        Assert.Equal("https://example.org/privacy", s.GetString("links.privacy"));
        Assert.Equal("fallback", s.GetString("links.terms", "fallback"));
        Assert.Null(s.GetSection<AdIds>("ads.backup"));
    }

    [Fact]
    public void MissingOrBrokenFiles_LeaveTheBuiltInDefaults_WithAnErrorForTheBrokenOne()
    {
        int errors = Log.ErrorCount;
        var broken = Write("config.json", "{ not json");
        var s = ProductSettings.Load(Path.Combine(_dir, "absent.json"), broken);
        Assert.Equal("com.pelmor.Grendar", s.PackageIdentifier);
        Assert.Equal("GooglePlay", s.Channel);
        Assert.Null(s.Backend);
        // Only the unparsable file is logged; the absent one is a normal case and stays silent.
        Assert.Equal(errors + 1, Log.ErrorCount);
    }

    /// <summary>
    /// An address needs an http or https scheme, so a bare host and port gives null, as do a query
    /// string and blank text. A path is kept, less its trailing slash.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("ftp://host/x", null)]
    [InlineData("127.0.0.1:5080", null)]
    [InlineData("http://h/?q=1", null)]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("https://api.example.org/base/", "https://api.example.org/base")]
    public void Backend_IsAnAbsoluteWebAddressOrNone(string value, string? expected)
    {
        // With two dollar signs only double braces interpolate, so the single braces stay part of
        // the JSON.
        var s = ProductSettings.FromJson($$"""{ "backend": "{{value}}" }""");
        Assert.Equal(expected, s.Backend);
    }

    [Fact]
    public void TypedGetters_ReadTheirKind_AndFallBackOnAnyOther()
    {
        var s = ProductSettings.FromJson("""
            { "n": 42, "big": 5000000000, "ns": "17", "f": 1.5, "t": true, "ts": "true", "one": 1, "text": "x",
              "list": ["a", 2, "b"], "obj": { "k": 1 } }
            """);
        Assert.Equal(42, s.GetInt("n"));
        Assert.Equal(17, s.GetInt("ns"));
        // 5000000000 is above the int maximum of 2147483647, so GetInt gives the fallback rather
        // than a wrapped number; GetLong can hold it.
        Assert.Equal(-1, s.GetInt("big", -1));
        Assert.Equal(5000000000L, s.GetLong("big"));
        Assert.Equal(-1, s.GetInt("text", -1));
        Assert.Equal(-1, s.GetInt("obj", -1));
        Assert.Equal(1.5, s.GetDouble("f"));
        Assert.True(s.GetBool("t"));
        Assert.True(s.GetBool("ts"));
        Assert.True(s.GetBool("one"));
        Assert.False(s.GetBool("text"));
        Assert.Equal("42", s.GetString("n"));
        Assert.Equal("dflt", s.GetString("obj", "dflt"));
        // The number 2 is left out of the list rather than turned into text, although GetString
        // does convert a lone number.
        Assert.Equal(new[] { "a", "b" }, s.GetStringList("list"));
        Assert.Empty(s.GetStringList("absent"));
        Assert.True(s.Has("obj.k"));
        // A path can only step into objects; obj.k is a number, so nothing lies below it.
        Assert.False(s.Has("obj.k.deeper"));
    }

    /// <summary>
    /// Comments and a trailing comma are tolerated, but not a lone comma, an unclosed comment or
    /// text after the end. Numbers and escapes must follow strict JSON, half a surrogate pair is
    /// refused, and the root must be an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"a\": 1 } x")]
    [InlineData("{ , }")]
    [InlineData("[ , ]")]
    [InlineData("{ \"a\" 1 }")]
    [InlineData("{ 'a': 1 }")]
    [InlineData("{ \"a\": 01 }")]
    [InlineData("{ \"a\": 1. }")]
    [InlineData("{ \"a\": .5 }")]
    [InlineData("{ \"a\": -1e }")]
    [InlineData("{ \"a\": tru }")]
    [InlineData("{ \"a\": NaN }")]
    [InlineData("{ \"a\": \"\\x\" }")]
    [InlineData("{ \"a\": \"\\ud83d\" }")]
    [InlineData("{ \"a\": \"tab\there\" }")]
    [InlineData("{ \"a\": 1 /* open")]
    [InlineData("{ \"a\": [1 2] }")]
    [InlineData("[1]")]
    public void NotJsonOrNotAnObject_Throws(string text)
    {
        // ThrowsAny also accepts exceptions derived from JsonException, which Assert.Throws would
        // reject.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ProductSettings.FromJson(text));
    }

    [Fact]
    public void Values_ReadBackAsWritten_EscapesNumbersAndRepeatedKeys()
    {
        // A raw string literal leaves backslashes alone, so the escapes are decoded by the
        // settings parser and not by C#.
        var s = ProductSettings.FromJson("""
            { "esc": "a\"b\\c\/\u00e9\ud83d\ude00\n", "raw": "中文", "exp": 1.5E+3, "neg": -0.25,
              /* a block comment */ "dup": 1, "dup": { "k": "later" },
              "nested": { "deep": [ { "x": null } ], "n": null },
              "row": { "bannerId": "q\"uote", "interstitialId": "i", "retries": "4" } }
            """);
        Assert.Equal("a\"b\\c/\u00e9\U0001F600\n", s.GetString("esc"));
        Assert.Equal("中文", s.GetString("raw"));
        // GetString returns a number as it was written, and GetDouble reads the same text as 1500.
        // GetLong does not take the exponent form, although the value is whole.
        Assert.Equal("1.5E+3", s.GetString("exp"));
        Assert.Equal(1500.0, s.GetDouble("exp"));
        Assert.Equal(-1, s.GetLong("exp", -1));
        Assert.Equal(-0.25, s.GetDouble("neg"));
        // A key written twice takes the later value (the last layer of one file wins, as between files).
        Assert.Equal("later", s.GetString("dup.k"));
        // A null value counts as absent, while an array counts as present.
        Assert.False(s.Has("nested.n"));
        Assert.True(s.Has("nested.deep"));
        // The quoted "4" still fills the int Retries.
        Assert.Equal(new AdIds("q\"uote", "i", 4), s.GetSection<AdIds>("row"));
    }

    [Fact]
    public void UserPath_FollowsXdgConfigHome()
    {
        Assert.Equal(Path.Combine("/cfg", "grendar", "config.json"),
            ProductSettings.UserPath(v => v == "XDG_CONFIG_HOME" ? "/cfg" : null));
        // A relative XDG_CONFIG_HOME is ignored, so the path falls back to .config under HOME.
        Assert.Equal(Path.Combine("/home/p", ".config", "grendar", "config.json"),
            ProductSettings.UserPath(v => v switch { "HOME" => "/home/p", "XDG_CONFIG_HOME" => "relative/ignored", _ => null }));
    }
}
