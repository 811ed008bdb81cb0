using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

/// <summary>In the real battle scene: an enemy shell hitting the player shows a marker pointing back to where it came from.</summary>
public sealed class HitDirectionTests : IDisposable
{
    private readonly Engine _engine = new();

    public HitDirectionTests()
    {
        MyDefine.Reset();
        SettingsStore.Current = new SettingsStore(null);
        GameRandom.Seed(3);
        Screen.SetSize(1280, 720);
        GameBootstrap.Configure(_engine, new GameOptions());
        _engine.LoadSceneNow("CaoDi");
        for (int i = 0; i < 2; i++) _engine.Frame(1f / 60f);
    }

    public void Dispose() => _engine.Dispose();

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

        for (int i = 0; i < 30; i++) _engine.Frame(1f / 60f);
        Assert.Equal(1, markers.visibleCount);
        for (int i = 0; i < 40; i++) _engine.Frame(1f / 60f);
        Assert.Equal(0, markers.visibleCount);
        Assert.False(markers.markers[0].gameObject.activeSelf);
    }
}
