using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// A table of interface texts: one row per key, one column per language (named as the SDK names its
/// languages: "English", "ChineseSimplified", ...). The first column is the fallback of every other:
/// a cell left empty reads as the first column's text.
/// </summary>
public sealed class LocalizationTable
{
    private readonly Dictionary<string, int> _columns = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?[]> _rows = new(StringComparer.Ordinal);

    public string name { get; }
    public IReadOnlyList<string> languages { get; }

    public LocalizationTable(string name, params string[] languages)
    {
        if (languages.Length == 0) throw new ArgumentException("a table needs at least one language", nameof(languages));
        this.name = name;
        this.languages = languages;
        for (int i = 0; i < languages.Length; i++)
            if (!_columns.TryAdd(languages[i], i)) throw new ArgumentException($"language '{languages[i]}' twice in table '{name}'", nameof(languages));
    }

    /// <summary>Adds a row: one text per column, in column order; missing or empty ones fall back to the first.</summary>
    public void Add(string key, params string?[] texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (texts.Length == 0 || string.IsNullOrEmpty(texts[0])) throw new ArgumentException($"key '{key}' has no {languages[0]} text", nameof(texts));
        if (texts.Length > languages.Count) throw new ArgumentException($"key '{key}' has {texts.Length} texts for {languages.Count} languages", nameof(texts));
        var row = new string?[languages.Count];
        Array.Copy(texts, row, texts.Length);
        if (!_rows.TryAdd(key, row)) throw new ArgumentException($"key '{key}' twice in table '{name}'", nameof(key));
    }

    public bool HasKey(string key) => _rows.ContainsKey(key);
    public bool HasLanguage(string language) => _columns.ContainsKey(language);
    public IEnumerable<string> keys => _rows.Keys;

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> (falling back to the first column), or null for an unknown key.</summary>
    public string? Find(string key, string language)
    {
        if (!_rows.TryGetValue(key, out var row)) return null;
        if (_columns.TryGetValue(language, out int c) && !string.IsNullOrEmpty(row[c])) return row[c];
        return row[0];
    }

    /// <summary>Whether the cell was filled (not a fallback).</summary>
    public bool IsTranslated(string key, string language)
        => _rows.TryGetValue(key, out var row) && _columns.TryGetValue(language, out int c) && !string.IsNullOrEmpty(row[c]);
}

/// <summary>
/// The text-localization layer: one loaded table and the current language. Texts are looked up by key;
/// an unknown key shows as the key itself and is logged once, so a missing row is seen, never a crash.
/// </summary>
public static class Localization
{
    public const string DefaultTableName = "Localization";
    public const string DefaultLanguage = "English";

    private static LocalizationTable? _table;
    private static string _language = DefaultLanguage;
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Raised after the current language or the table changed (texts on screen refresh).</summary>
    public static event Action? Changed;

    public static LocalizationTable? table => _table;

    /// <summary>The language texts are read in: a column name of the table.</summary>
    public static string CurrentLanguage
    {
        get => _language;
        set
        {
            value = string.IsNullOrEmpty(value) ? DefaultLanguage : value;
            if (value == _language) return;
            _language = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Loads the table resource <paramref name="name"/>; false (logged by the loader) when there is none.</summary>
    public static bool LoadTable(string name = DefaultTableName)
    {
        var t = Resources.Load<LocalizationTable>(name);
        if (t is null) return false;
        Use(t);
        return true;
    }

    public static void Use(LocalizationTable t)
    {
        _table = t;
        Changed?.Invoke();
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key) => Get(key, _language);

    public static string Get(string key, string language)
    {
        if (_table is null && Resources.Has(DefaultTableName)) LoadTable();
        var text = _table?.Find(key, language);
        if (text is not null) return text;
        if (_reported.Add(key)) Log.Error($"no text for '{key}' in the localization table");
        return key;
    }

    private static readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The value a text's placeholder <c>{name}</c> stands for (product links and the like); texts shown after this read it.</summary>
    public static void SetPlaceholder(string name, string value)
    {
        _values[name] = value ?? "";
        Changed?.Invoke();
    }

    /// <summary>The text with every known placeholder <c>{name}</c> replaced by its value; unknown ones stay as they are.</summary>
    public static string Fill(string text)
    {
        if (text.IndexOf('{') < 0 || _values.Count == 0) return text;
        foreach (var pair in _values) text = text.Replace("{" + pair.Key + "}", pair.Value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Back to no table and English (tests).</summary>
    public static void Reset()
    {
        _values.Clear();
        _table = null;
        _language = DefaultLanguage;
        _reported.Clear();
        Changed = null;
    }
}
