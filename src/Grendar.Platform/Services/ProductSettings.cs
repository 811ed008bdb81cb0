using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using Obj = Grendar.Platform.SettingsJson.Obj;

namespace Grendar.Platform;

/// <summary>
/// Per-product settings: package identifier, channel, backend address, and whatever ids and links the
/// product's components need. Three layers, each overriding the one before: the file shipped next to
/// the executable ("product.json"), the player's own config.json (<see cref="UserPath"/>), and
/// the command line. Objects merge key by key; any other value replaces.
/// <para>
/// Components read their own keys by dotted path (<c>GetString("links.privacy")</c>) or a whole
/// section into a record of their own (<c>GetSection&lt;AdIds&gt;("ads.main")</c>): adding a key needs
/// no change here. A missing or mistyped key reads as the caller's default.
/// </para>
/// <para>The files are read by <see cref="SettingsJson"/> (System.Text.Json, comments and trailing
/// commas allowed).</para>
/// </summary>
public sealed class ProductSettings
{
    public const string FileName = "product.json";
    public const string DefaultPackageIdentifier = "com.pelmor.Grendar";
    public const string DefaultChannel = "GooglePlay";
    /// <summary>Larger settings files are refused (a settings file is a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    private static ProductSettings _current = new(new Obj());

    private static class Sections
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        };
    }

    /// <summary>The settings in force; built-in defaults until the host loads the files.</summary>
    public static ProductSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    // Read-only once built, so any thread may read it.
    private readonly Obj _root;

    private ProductSettings(Obj root) => _root = root;

    /// <summary>Settings from a JSON text alone (tests, tools); bad JSON throws <see cref="JsonException"/>.</summary>
    public static ProductSettings FromJson(string json)
    {
        object? root;
        try { root = SettingsJson.Parse(json); }
        catch (FormatException e) { throw NotJson(e.Message); }
        return new(root as Obj ?? throw NotJson("product settings must be a JSON object"));
    }

    private static Exception NotJson(string message) => new JsonException(message);

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>
    /// The player's config file: <c>$XDG_CONFIG_HOME/grendar/config.json</c> (by default under
    /// <c>~/.config</c>), <c>%APPDATA%\Grendar\config.json</c> on Windows, under
    /// <c>~/Library/Application Support/Grendar</c> on macOS.
    /// </summary>
    public static string UserPath(Func<string, string?>? env = null, DataPaths.Os? system = null) =>
        Path.Combine(DataPaths.Defaults(system ?? DataPaths.Current, env ?? Environment.GetEnvironmentVariable).Config, "config.json");

    /// <summary>
    /// Reads the shipped file, then the player's file, then applies <paramref name="overrides"/>
    /// (dotted key to value, from the command line). A file that is missing is skipped; one that
    /// cannot be read or parsed is skipped with an error line naming it.
    /// </summary>
    public static ProductSettings Load(string? shippedPath, string? userPath, IReadOnlyDictionary<string, string>? overrides = null)
    {
        var root = new Obj();
        if (shippedPath is not null)
        {
            if (File.Exists(shippedPath)) MergeFile(root, shippedPath);
            else Log.Info($"no product settings at {shippedPath}: built-in defaults");
        }
        if (userPath is not null && File.Exists(userPath)) MergeFile(root, userPath);
        if (overrides is not null)
            foreach (var (key, value) in overrides) SetPath(root, key, value);
        return new ProductSettings(root);
    }

    private static void MergeFile(Obj root, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Log.Error($"product settings {path} ignored: {info.Length} bytes is over the limit of {MaxFileBytes}");
                return;
            }
            if (SettingsJson.Parse(File.ReadAllText(path)) is not Obj layer)
            {
                Log.Error($"product settings {path} ignored: it is not a JSON object");
                return;
            }
            Merge(root, layer);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"product settings {path} ignored: {e.Message}");
        }
    }

    private static void Merge(Obj into, Obj layer)
    {
        for (int i = 0; i < layer.Count; i++)
        {
            var key = layer.Keys[i];
            var value = layer.Values[i];
            if (value is Obj o && into.TryGet(key, out var e) && e is Obj existing) Merge(existing, o);
            else into.Set(key, value);
        }
    }

    private static void SetPath(Obj root, string dotted, string value)
    {
        var parts = dotted.Split('.');
        var node = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (!node.TryGet(parts[i], out var c) || c is not Obj child) { child = new Obj(); node.Set(parts[i], child); }
            node = child;
        }
        node.Set(parts[^1], value);
    }

    /// <summary>The value at a dotted path; null when missing or JSON null.</summary>
    private object? Find(string dotted)
    {
        object? node = _root;
        foreach (var part in dotted.Split('.'))
        {
            if (node is not Obj o || !o.TryGet(part, out node)) return null;
        }
        return node;
    }

    public bool Has(string key) => Find(key) is not null;

    /// <summary>A string value; numbers and booleans are given as their JSON text.</summary>
    public string GetString(string key, string defaultValue = "") => Find(key) switch
    {
        string s => s,
        SettingsJson.Number n => n.Text,
        bool b => b ? "true" : "false",
        _ => defaultValue,
    };

    public long GetLong(string key, long defaultValue = 0) => Find(key) switch
    {
        SettingsJson.Number v when IntegerOf(v, out long n) => n,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) => n,
        _ => defaultValue,
    };

    // A number written as an integer (no fraction or exponent) that fits.
    private static bool IntegerOf(SettingsJson.Number v, out long n) =>
        long.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    public int GetInt(string key, int defaultValue = 0)
    {
        long n = GetLong(key, long.MinValue);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;
    }

    public double GetDouble(string key, double defaultValue = 0)
    {
        switch (Find(key))
        {
            case SettingsJson.Number v when double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d): return d;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d): return d;
            default: return defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        switch (Find(key))
        {
            case bool b: return b;
            case string s:
                if (bool.TryParse(s, out bool p)) return p;
                if (s == "1") return true;
                if (s == "0") return false;
                return defaultValue;
            case SettingsJson.Number v: return IntegerOf(v, out long n) ? n != 0 : defaultValue;
            default: return defaultValue;
        }
    }

    /// <summary>The strings of an array (other elements skipped); empty when the key is missing.</summary>
    public IReadOnlyList<string> GetStringList(string key)
    {
        var list = new List<string>();
        if (Find(key) is List<object?> a)
            foreach (var e in a)
                if (e is string s) list.Add(s);
        return list;
    }

    /// <summary>
    /// A section as a record or class of the caller's own (property names matched without regard to
    /// case); null when the key is missing or its shape does not fit, with an error line for the latter.
    /// </summary>
    public T? GetSection<T>(string key) where T : class
    {
        var node = Find(key);
        if (node is null) return null;
        try { return JsonSerializer.Deserialize<T>(SettingsJson.Write(node), Sections.Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"product setting '{key}' does not fit {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The application's package identifier.</summary>
    public string PackageIdentifier => GetString("packageIdentifier", DefaultPackageIdentifier);

    /// <summary>The build's distribution channel by name (the SDK maps it to its channel list).</summary>
    public string Channel => GetString("channel", DefaultChannel);

    /// <summary>
    /// The publisher backend's base address without a trailing slash, or null to run offline. An
    /// address that is not absolute http or https counts as none.
    /// </summary>
    public string? Backend
    {
        get
        {
            var s = GetString("backend").Trim();
            return s.Length == 0 ? null : BackendBase(s);
        }
    }

    /// <summary>The backend address as written when it is set but refused (not absolute http or https, or with a query or fragment); null otherwise.</summary>
    public string? RefusedBackend
    {
        get
        {
            var s = GetString("backend").Trim();
            return s.Length > 0 && BackendBase(s) is null ? s : null;
        }
    }

    /// <summary>The base of a backend address, or null when it cannot be one.</summary>
    internal static string? BackendBase(string s)
    {
        if (!Web.TryParseWebUrl(s, out var uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>The whole merged settings as JSON (diagnostics).</summary>
    public string ToJson() => JsonNode.Parse(SettingsJson.Write(_root))!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}
