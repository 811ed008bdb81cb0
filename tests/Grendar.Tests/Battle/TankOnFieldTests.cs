using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Grendar.Tests.Frontend;
using Xunit;

namespace Grendar.Tests.Battle;

/// <summary>In the real battle scene: a player's tank lodged in the border wall or pressed into the ground is put back where it can drive and be hit.</summary>
public sealed class TankOnFieldTests : BattleFixture
{
    public TankOnFieldTests() : base(seed: 3) => Open("CaoDi");

    [Theory]
    // placed at (x, y, z) -> found after a moment at about (x, z), resting on the ground
    [InlineData(262.4f, -1.79f, -223.7f, 256f, -223.7f)]   // inside the east wall and sunk (seen stalling a demo battle for good)
    [InlineData(10f, -0.1f, 301f, 10f, 296f)]              // inside the north wall
    [InlineData(-281f, -0.1f, -299f, -276f, -296f)]        // in the south-west corner
    [InlineData(50f, -1.8f, 40f, 50f, 40f)]                // pressed into the open ground
    [InlineData(258f, -0.1f, 0f, 258f, 0f)]                // resting against the wall: left where it is
    public void LodgedTank_IsPutBackOnTheField(float x, float y, float z, float expectedX, float expectedZ)
    {
        var tank = GameObject.FindWithTag(BattleNames.TagMyTank)!;
        tank.transform.position = new Vector3(x, y, z);
        Frames(30);
        var p = tank.transform.position;
        Assert.InRange(p.X, expectedX - 0.5f, expectedX + 0.5f);
        Assert.InRange(p.Z, expectedZ - 0.5f, expectedZ + 0.5f);
        Assert.InRange(p.Y, -0.5f, 0.5f);
    }
}
