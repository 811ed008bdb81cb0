/*
 * Maps names to sprites by exact, case-sensitive match, and keeps a separate list of the names in
 * the order they were first added.
 */
using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>A named set of sprites of the legacy toolkit; widgets pick an entry by name ("TankUI_56").</summary>
public sealed class UIAtlas
{
    public string name;
    private readonly Dictionary<string, Sprite> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public UIAtlas(string name) => this.name = name;

    public void Add(string entryName, Sprite sprite)
    {
        // Checked before the write below, so adding "a", "b" and "a" again lists two names while
        // "a" now gives the later sprite.
        if (!_entries.ContainsKey(entryName)) _names.Add(entryName);
        _entries[entryName] = sprite;
    }

    public void Add(Sprite sprite) => Add(sprite.name, sprite);

    public Sprite? GetSprite(string? entryName)
        => entryName is not null && _entries.TryGetValue(entryName, out var s) ? s : null;

    public bool Contains(string entryName) => _entries.ContainsKey(entryName);
    public IReadOnlyList<string> spriteNames => _names;
}
