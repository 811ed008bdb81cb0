using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Grendar.Platform.Tests.Services;

public sealed class ProductSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grendar-product-" + Guid.NewGuid().ToString("N"));

    public ProductSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, string json)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, json);
        return p;
    }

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
        var user = Write("config.json", """{ "ads": { "main": { "bannerId": "b2" } }, "channel": "TapTap" }""");
        var s = ProductSettings.Load(shipped, user, new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:9/", ["channel"] = "HYKB" });

        Assert.Equal("com.pelmor.Grendar", s.PackageIdentifier);
        Assert.Equal("HYKB", s.Channel);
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
        Assert.Equal(errors + 1, Log.ErrorCount);
    }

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
        Assert.Equal(new[] { "a", "b" }, s.GetStringList("list"));
        Assert.Empty(s.GetStringList("absent"));
        Assert.True(s.Has("obj.k"));
        Assert.False(s.Has("obj.k.deeper"));
    }

    [Fact]
    public void UserPath_FollowsXdgConfigHome()
    {
        Assert.Equal(Path.Combine("/cfg", "grendar", "config.json"),
            ProductSettings.UserPath(v => v == "XDG_CONFIG_HOME" ? "/cfg" : null));
        Assert.Equal(Path.Combine("/home/p", ".config", "grendar", "config.json"),
            ProductSettings.UserPath(v => v switch { "HOME" => "/home/p", "XDG_CONFIG_HOME" => "relative/ignored", _ => null }));
    }
}
