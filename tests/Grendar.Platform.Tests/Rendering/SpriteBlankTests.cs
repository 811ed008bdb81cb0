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
}
