namespace Grendar.Platform;

/// <summary>A rectangle of a texture drawn by the interface (pixel rectangle, origin at the texture's top-left).</summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture;
    public int x, y, width, height;

    public Sprite(Texture2D texture, string? name = null) : this(texture, 0, 0, texture.width, texture.height, name) { }

    public Sprite(Texture2D texture, int x, int y, int width, int height, string? name = null)
    {
        this.texture = texture;
        this.x = x; this.y = y; this.width = width; this.height = height;
        this.name = name ?? texture.name;
    }
}
