using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The missile crate a destroyed tank drops; <see cref="missalNum"/> is set by that tank.</summary>
public class MissalDiaoLuo : RadarOwner
{
    public int missalNum;
}
