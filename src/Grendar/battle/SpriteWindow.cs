using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The damage overlay's sprite list: index 0 undamaged up to 11 wrecked.</summary>
public class SpriteWindow : Behaviour
{
    public Sprite[] windows = new Sprite[12];
}
