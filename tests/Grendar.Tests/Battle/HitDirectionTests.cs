using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Tests.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

/// <summary>In the real battle scene: an enemy shell hitting the player shows a marker pointing back to where it came from.</summary>
public sealed class HitDirectionTests : BattleFixture
{
    public HitDirectionTests() : base(seed: 3) => Open("CaoDi");

    /// <summary>A shell flying along <paramref name="flight"/> (world yaw, degrees) strikes the tank.</summary>
    private static Collision ShellFlying(float flight)
    {
        var go = GameObject.CreateTemplate(BattleNames.TagEnemyBullet);
        go.tag = BattleNames.TagEnemyBullet;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, flight * Euler.Deg2Rad);
        return new Collision(go.AddComponent<SphereCollider>(), null, new[] { new ContactPoint(Vector3.Zero, Vector3.UnitY, null, null) }, Vector3.Zero);
    }

    [Theory]
    [InlineData(-90f, 90f)]    // flying toward -x: fired from the right
    [InlineData(90f, -90f)]    // from the left
    [InlineData(0f, 180f)]     // flying the way the tank faces: from behind
    public void AHit_PointsTowardTheShooter_AndFadesInASecond(float flight, float expectedOnScreen)
    {
        var tank = GameObject.FindWithTag(BattleNames.TagMyTank)!.GetComponent<Tank>()!;
        var markers = GameObject.Find(BattleNames.HitMarkers)!.GetComponent<HitDirection>()!;
        float viewYaw = Euler.YawOf(Camera.main!.transform.forward);
        Assert.Equal(0, markers.visibleCount);

        tank.OnCollisionEnter(ShellFlying(viewYaw + flight));
        Assert.Equal(1, markers.visibleCount);
        Assert.InRange(Mathf.DeltaAngle(expectedOnScreen, markers.ScreenAngle(0)), -1f, 1f);
        var arrow = markers.markers[0].GetChild(0);
        var onScreen = Vector3.Transform(arrow.localPosition, markers.markers[0].localRotation);   // x right, y up
        float drawnAngle = MathF.Atan2(onScreen.X, onScreen.Y) / Euler.Deg2Rad;
        Assert.InRange(Mathf.DeltaAngle(expectedOnScreen, drawnAngle), -1f, 1f);

        Frames(30);
        Assert.Equal(1, markers.visibleCount);
        Frames(40);
        Assert.Equal(0, markers.visibleCount);
        Assert.False(markers.markers[0].gameObject.activeSelf);
    }
}
