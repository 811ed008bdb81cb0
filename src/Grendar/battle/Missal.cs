using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The homing missile. <see cref="isFire"/> tells an enemy on contact whether it was launched.</summary>
public class Missal : RadarOwner
{
    public bool isFire;
}
