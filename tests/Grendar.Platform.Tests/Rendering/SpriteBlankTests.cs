using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

public sealed class SpriteBlankTests
{
    [Fact]
    public void Blank_FollowsThePixelsOfItsOwnRectangle_AfterApply()
    {
        var tex = new Texture2D(8, 4);
        var whole = new Sprite(tex);
        var left = new Sprite(tex, 0, 0, 4, 4);
        var right = new Sprite(tex, 4, 0, 4, 4);
        Assert.True(whole.isBlank);

        // Opaque colour with no alpha is still invisible; any alpha shows.
        tex.SetPixel(1, 1, new Color(1, 0, 0, 0));
        tex.Apply();
        Assert.True(whole.isBlank);
        tex.SetPixel(6, 3, new Color(1, 1, 1, 0.01f));
        tex.Apply();
        Assert.False(whole.isBlank);
        Assert.True(left.isBlank);
        Assert.False(right.isBlank);

        // Moving the rectangle or changing the texture is seen at once.
        right.x = 0;
        Assert.True(right.isBlank);
        tex.Fill(Color.clear);
        tex.Apply();
        Assert.True(whole.isBlank);
        right.texture = new Texture2D(8, 4);
        right.texture.Fill(Color.white);
        right.texture.Apply();
        Assert.False(right.isBlank);
    }

    [Fact]
    public void PaintedSprite_PaintsOnFirstUse_Once_AndRefusesAPictureSmallerThanItself()
    {
        int painted = 0;
        var lazy = new Sprite(8, 4, () => { painted++; var t = new Texture2D(8, 4, "late"); t.Fill(Color.white); t.Apply(); return t; }, "Late");
        Assert.Equal((8, 4, "Late"), (lazy.width, lazy.height, lazy.name));
        Assert.False(lazy.isPainted);
        Assert.Equal(0, painted);
        Assert.False(lazy.isBlank);   // drawing it paints it
        Assert.True(lazy.isPainted);
        Assert.Same(lazy.texture, lazy.texture);
        Assert.Equal(1, painted);

        var tooSmall = new Sprite(8, 4, () => new Texture2D(4, 4), "Small");
        Assert.Throws<System.InvalidOperationException>(() => tooSmall.texture);
        Assert.False(tooSmall.isPainted);

        // A painter known to paint nothing is blank unpainted; asked for its picture, it paints it,
        // and from then on the pixels decide.
        var clean = new Sprite(8, 4, () => { painted++; return new Texture2D(8, 4, "clean"); }, "Clean", paintsNothing: true);
        Assert.True(clean.isBlank);
        Assert.False(clean.isPainted);
        Assert.Equal(1, painted);
        clean.texture.SetPixel(0, 0, Color.white);
        clean.texture.Apply();
        Assert.Equal((2, false), (painted, clean.isBlank));

        // A texture set by hand replaces the painter.
        var replaced = new Sprite(8, 4, () => throw new System.InvalidOperationException("not to be painted"), "Replaced");
        replaced.texture = new Texture2D(8, 4);
        Assert.True(replaced.isBlank);
    }
}
