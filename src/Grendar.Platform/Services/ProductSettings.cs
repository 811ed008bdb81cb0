using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Grendar.Platform;

/// <summary>
/// Per-product settings: package identifier, channel, backend address, and whatever ids and links the
/// product's components need. Three layers, each overriding the one before: the file shipped next to
/// the executable ("product.json"), the player's own <c>$XDG_CONFIG_HOME/grendar/config.json</c>, and
/// the command line. Objects merge key by key; any other value replaces.
/// <para>
/// Components read their own keys by dotted path (<c>GetString("links.privacy")</c>) or a whole
/// section into a record of their own (<c>GetSection&lt;AdIds&gt;("ads.main")</c>): adding a key needs
/// no change here. A missing or mistyped key reads as the caller's default.
/// </para>
/// </summary>
public sealed class ProductSettings
{
    public const string FileName = "product.json";
    public const string DefaultPackageIdentifier = "com.pelmor.Grendar";
    public const string DefaultChannel = "GooglePlay";
    /// <summary>Larger settings files are refused (a settings file is a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    private static ProductSettings _current = new(new JsonObject());
    private static readonly JsonSerializerOptions SectionOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings in force; built-in defaults until the host loads the files.</summary>
    public static ProductSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private readonly JsonObject _root;

    private ProductSettings(JsonObject root) => _root = root;

    /// <summary>Settings from a JSON text alone (tests, tools); bad JSON throws <see cref="JsonException"/>.</summary>
    public static ProductSettings FromJson(string json) =>
        new(JsonNode.Parse(json, documentOptions: DocOptions) as JsonObject ?? throw new JsonException("product settings must be a JSON object"));

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary><c>$XDG_CONFIG_HOME/grendar/config.json</c>, by default under <c>~/.config</c>.</summary>
    public static string UserPath(Func<string, string?>? env = null) =>
        Path.Combine(DataPaths.Resolve("XDG_CONFIG_HOME", ".config", env), "config.json");

    /// <summary>
    /// Reads the shipped file, then the player's file, then applies <paramref name="overrides"/>
    /// (dotted key to value, from the command line). A file that is missing is skipped; one that
    /// cannot be read or parsed is skipped with an error line naming it.
    /// </summary>
    public static ProductSettings Load(string? shippedPath, string? userPath, IReadOnlyDictionary<string, string>? overrides = null)
    {
        var root = new JsonObject();
        if (shippedPath is not null)
        {
            if (File.Exists(shippedPath)) MergeFile(root, shippedPath);
            else Log.Info($"no product settings at {shippedPath}: built-in defaults");
        }
        if (userPath is not null && File.Exists(userPath)) MergeFile(root, userPath);
        if (overrides is not null)
            foreach (var (key, value) in overrides) SetPath(root, key, JsonValue.Create(value));
        return new ProductSettings(root);
    }

    private static void MergeFile(JsonObject root, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                Log.Error($"product settings {path} ignored: {info.Length} bytes is over the limit of {MaxFileBytes}");
                return;
            }
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: DocOptions) is not JsonObject layer)
            {
                Log.Error($"product settings {path} ignored: it is not a JSON object");
                return;
            }
            Merge(root, layer);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"product settings {path} ignored: {e.Message}");
        }
    }

    private static void Merge(JsonObject into, JsonObject layer)
    {
        var entries = new List<KeyValuePair<string, JsonNode?>>(layer);
        layer.Clear(); // a node can have one parent only
        foreach (var (key, value) in entries)
        {
            if (value is JsonObject o && into[key] is JsonObject existing) Merge(existing, o);
            else into[key] = value;
        }
    }

    private static void SetPath(JsonObject root, string dotted, JsonNode? value)
    {
        var parts = dotted.Split('.');
        var node = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (node[parts[i]] is not JsonObject child) { child = new JsonObject(); node[parts[i]] = child; }
            node = child;
        }
        node[parts[^1]] = value;
    }

    private JsonNode? Find(string dotted)
    {
        JsonNode? node = _root;
        foreach (var part in dotted.Split('.'))
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(part, out node)) return null;
        }
        return node;
    }

    public bool Has(string key) => Find(key) is not null;

    /// <summary>A string value; numbers and booleans are given as their JSON text.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (Find(key) is not JsonValue v) return defaultValue;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
            _ => defaultValue,
        };
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        if (Find(key) is not JsonValue v) return defaultValue;
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long n)) return n;
        if (v.GetValueKind() == JsonValueKind.String && long.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        long n = GetLong(key, long.MinValue);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;
    }

    public double GetDouble(string key, double defaultValue = 0)
    {
        if (Find(key) is not JsonValue v) return defaultValue;
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d)) return d;
        if (v.GetValueKind() == JsonValueKind.String && double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (Find(key) is not JsonValue v) return defaultValue;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String:
                var s = v.GetValue<string>();
                if (bool.TryParse(s, out bool b)) return b;
                if (s == "1") return true;
                if (s == "0") return false;
                return defaultValue;
            case JsonValueKind.Number: return v.TryGetValue(out long n) ? n != 0 : defaultValue;
            default: return defaultValue;
        }
    }

    /// <summary>The strings of an array (other elements skipped); empty when the key is missing.</summary>
    public IReadOnlyList<string> GetStringList(string key)
    {
        var list = new List<string>();
        if (Find(key) is JsonArray a)
            foreach (var e in a)
                if (e is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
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
        try { return node.Deserialize<T>(SectionOptions); }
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
            if (s.Length == 0 || !Web.TryParseWebUrl(s, out var uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        }
    }

    /// <summary>The whole merged settings as JSON (diagnostics).</summary>
    public string ToJson() => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}
