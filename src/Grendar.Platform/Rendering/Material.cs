namespace Grendar.Platform;

/// <summary>
/// How a surface looks: base colour (times the optional texture and the mesh's vertex colours),
/// faceted or smooth lighting, and an emission added after lighting. An unlit material ignores the
/// light (tracers, flashes, glows). Alpha below 1 is drawn blended after the opaque world.
/// </summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Texture2D? mainTexture;
    /// <summary>Texture repeats across the surface (uv times this).</summary>
    public float textureScale = 1f;
    /// <summary>One normal per face, taken from the drawn triangle (the low-poly look).</summary>
    public bool flatShading = true;
    public bool unlit;
    public Color emission = Color.black;
    /// <summary>The fog leaves it alone (sky-like or HUD-like objects in the world).</summary>
    public bool ignoreFog;

    public Material(string name = "material") => this.name = name;

    public Material(string name, Color color) : this(name) => this.color = color;

    public bool isTransparent => color.a < 0.999f;

    public Material Clone(string? newName = null) => new(newName ?? name)
    {
        color = color, mainTexture = mainTexture, textureScale = textureScale, flatShading = flatShading,
        unlit = unlit, emission = emission, ignoreFog = ignoreFog,
    };
}
