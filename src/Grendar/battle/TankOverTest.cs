using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>Plays the wreck animation once, before the wreck's first frame.</summary>
public class TankOverTest : Behaviour
{
    public override void Start() => GetComponent<Animation>()?.Play(BattleNames.ClipWreck);
}
