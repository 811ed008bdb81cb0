using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Named resources the code loads by path ("AudioSource", "PrivacyENUI", "Localization"). The game's
/// content registers a builder per path at start-up; the first load runs it and later loads return the
/// same object, so a template is built once per process. Loading a path nobody registered logs an error
/// and returns null, so the dependent step does nothing.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of <paramref name="path"/>; a replaced one is built again on its next load.</summary>
    public static void Register(string path, Func<object> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[path] = builder;
        _loaded.Remove(path);
    }

    public static bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, or null (logged) when there is none of that kind.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var o = Load(path);
        if (o is null || o is T) return o as T;
        Log.Error($"resource '{path}' is a {o.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    public static object? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) { Log.Error("resource load with an empty path"); return null; }
        if (_loaded.TryGetValue(path, out var o)) return o;
        if (!_builders.TryGetValue(path, out var build)) { Log.Error($"no resource '{path}'"); return null; }
        // Templates belong to no scene, whatever is being built or played at the time of the first load.
        using (Engine.BuildingTemplates())
        {
            try { o = build(); }
            catch (Exception e) { Log.Exception(e, $"building resource '{path}'"); return null; }
        }
        _loaded[path] = o;
        return o;
    }
}
