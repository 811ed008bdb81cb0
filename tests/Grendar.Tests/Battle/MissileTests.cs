/*
 * Tests the missile launcher, the missiles in flight and the pickups that feed launcher and tank.
 * Each test case gets its own PlayerFixture with a tank, a launcher and a missile template, and
 * moves time with its Frames method, 60 to the second. Launcher tests click and watch stock and
 * rails; missile tests skip the launcher and launch an instance directly. Pickup tests call
 * OnTriggerEnter themselves and read the result from the launcher's stock and the tank's life.
 */
using System;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

public sealed class LauncherTests : IDisposable
{
    private readonly PlayerFixture _p = new();
    private ButtonFireDismissial L => _p.Spawn.Launcher;
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Panels start inactive, so an active one later proves that the launcher opened it.
    /// </summary>
    private GameObject PanelOf(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The launcher notices the score during a frame, so one frame must pass before isUnclocked
    /// turns true. Exactly 14000 is enough, while 13999 is not.
    /// </summary>
    private void Unlock()
    {
        _p.Tank.GetComponent<SceneControl>()!.score = 14000;
        _p.Frames(1);
        Assert.True(L.isUnclocked);
    }

    [Fact]
    public void FreshDevice_StaysLockedUntil14000_AndALockedClickPausesWithThePanel()
    {
        Assert.Equal(1, Prefs.GetInt("playTime"));
        L.dismissalPanel = PanelOf("DismissalPanel");
        _p.Tank.GetComponent<SceneControl>()!.score = 13999;
        _p.Frames(5);
        Assert.False(L.isUnclocked);
        L.OnClickFireMissalBtn();
        Assert.True(MyDefine.stoped);
        Assert.True(L.dismissalPanel.activeSelf);
        L.OnClickCloseMissalPanel();
        Assert.False(MyDefine.stoped);
        Assert.False(L.dismissalPanel.activeSelf);
        Unlock();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The25thBattle_UnlocksAtOnce_AndTheNoticeShowsOncePerDevice(int notify, bool shown)
    {
        // Preferences and panel are set before the first frame, because the unlock and the notice
        // are both decided in it.
        Prefs.SetInt("playTime", 25);
        Prefs.SetInt("Notify", notify);
        L.lockMissalPanel = PanelOf("LockMissalPanel");
        _p.Frames(1);
        Assert.True(L.isUnclocked);
        Assert.Equal(shown, L.lockMissalPanel.activeSelf);
        // Ends at 1 in both rows: written when the notice is shown, and left alone when it was
        // there already.
        Assert.Equal(1, Prefs.GetInt("Notify"));
    }

    [Fact]
    public void BothRailsLoadAtUnlock_LaunchesAlternate_EveryTwoSeconds_RailsReloadAfterOne()
    {
        Unlock();
        Assert.True(L.missalLeft.Alive() && L.missalRight.Alive());
        // Six missiles are in stock, two of them on the rails, which leaves four not mounted.
        Assert.Equal((6, 4), (L.dismissialNum, L.numNotBeSeen));
        Assert.Equal(new Vector3(1, 1, 1.667f), L.missalLeft!.transform.localScale);
        Assert.Same(_p.Tank.transform, L.missalLeft.transform.parent);

        L.OnClickFireMissalBtn();
        Assert.Equal(6, L.dismissialNum); // not yet 2 s since unlocking
        _p.Frames(120);
        // Held in a local because launching clears the launcher's own reference to the missile.
        var left = L.missalLeft;
        L.OnClickFireMissalBtn();
        Assert.True(left!.GetComponent<Missal>()!.isFire);
        Assert.False(L.missalLeft.Alive());
        Assert.Equal(5, L.dismissialNum);
        L.OnClickFireMissalBtn();                 // too soon again
        Assert.Equal(5, L.dismissialNum);
        _p.Frames(61);
        Assert.True(L.missalLeft.Alive());        // reloaded 1 s later
        // Together with the 61 frames above this makes 121 since the launch, just past the
        // two-second gap.
        _p.Frames(60);
        var right = L.missalRight;
        L.OnClickFireMissalBtn();
        Assert.True(right!.GetComponent<Missal>()!.isFire);
        // The right rail has just fired, so the turn is back with the left one.
        Assert.True(L.isLeft);
    }

    [Fact]
    public void ClickOnAnEmptyRail_LaunchesFromTheOtherOne_AndWithBothEmptySpendsNothing()
    {
        // Set before the unlock, since that is when the rails are filled. A single missile goes to
        // the left rail and leaves the right one empty.
        L.dismissialNum = 1;
        L.numNotBeSeen = 1;
        Unlock();
        Assert.True(L.missalLeft.Alive());
        Assert.False(L.missalRight.Alive());
        L.isLeft = false;                          // the right rail's turn, but it is empty
        _p.Frames(121);
        var mounted = L.missalLeft;
        L.OnClickFireMissalBtn();
        Assert.True(mounted!.GetComponent<Missal>()!.isFire);
        Assert.Equal(0, L.dismissialNum);
        Assert.False(L.isLeft);                    // the left rail fired: the turn goes to the right

        L.AddMissal(1);
        // AddMissal raised both numbers. Clearing this one leaves a stock of 1 that cannot be
        // mounted during the wait.
        L.numNotBeSeen = 0;                        // stock counted but nothing mounted yet
        _p.Frames(121);
        L.missalLeft = L.missalRight = null;
        L.OnClickFireMissalBtn();
        // The click finds both rails empty, so the stock must stay at 1.
        Assert.Equal(1, L.dismissialNum);
    }

    [Fact]
    public void ACrateWhileLocked_RaisesTheCount_MountingWaitsForTheUnlock()
    {
        L.AddMissal(2);
        // Nothing is mounted while locked, so both numbers rise from 6 to 8 together.
        Assert.Equal((8, 8), (L.dismissialNum, L.numNotBeSeen));
        _p.Frames(90);
        Assert.False(L.missalLeft.Alive());
        Unlock();
        Assert.True(L.missalLeft.Alive());
    }
}

public sealed class MissalTests : IDisposable
{
    private readonly PlayerFixture _p = new();
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The frame before Launch lets the new missile set itself up. Launch then takes the tank's
    /// current speed as the starting speed, so tests set the tank's speed first.
    /// </summary>
    private Missal Launch(Vector3 at, float yaw = 0)
    {
        var m = EngineObject.Instantiate(_p.MissileTemplate, at, Euler.Yaw(yaw)).GetComponent<Missal>()!;
        _p.Frames(1);
        m.Launch();
        return m;
    }

    [Fact]
    public void StartsAtTheTanksDrive_AndAccelerates20PerSecond()
    {
        _p.Tank.speed = 0;
        MyDefine.stoped = true; // the tank stays as it is
        var m = Launch(new Vector3(0, 2, 5));
        _p.Frames(120);
        Assert.Equal(40f, m.speed, 0);

        // A reversing tank gives a negative start: -20 plus 20 per second is still below 0 after
        // one frame and reaches 0 after 60.
        _p.Tank.speed = -20;
        var back = Launch(new Vector3(20, 2, 5));
        _p.Frames(1);
        Assert.True(back.speed < 0);
        _p.Frames(59);
        Assert.Equal(0f, back.speed, 0);
    }

    [Fact]
    public void PicksOnlyEnemiesWithin60DegreesOfItsNose_Once()
    {
        MyDefine.stoped = true;
        var off = new GameObject("off") { tag = BattleNames.TagEnemy };
        off.transform.position = new Vector3(30, 2, 10);   // about 71° off the nose
        var m = Launch(new Vector3(0, 2, 0));
        _p.Frames(2);
        // The flag means the search has run, not that it found anything.
        Assert.True(m.isFindTarget);
        Assert.Null(m.targetTransform);
        var ahead = new GameObject("ahead") { tag = BattleNames.TagEnemy };
        ahead.transform.position = new Vector3(0, 2, 60);
        _p.Frames(10);
        Assert.Null(m.targetTransform);                      // the search ran once

        var near = new GameObject("near") { tag = BattleNames.TagEnemy };
        // About 14° off the nose and 41 units away, against 60 for the one straight ahead. The
        // closer enemy is expected to win over the better aligned one, while the one at 71° stays
        // out despite being closer still.
        near.transform.position = new Vector3(10, 2, 40);
        var m2 = Launch(new Vector3(0, 2, 0));
        _p.Frames(2);
        Assert.Same(near.transform, m2.targetTransform);
    }

    [Fact]
    public void HittingAHill_ExplodesAtReducedVolume_AndTheMissileGoes()
    {
        MyDefine.stoped = true;
        var m = Launch(new Vector3(0, 2, 0));
        m.OnCollisionEnter(BattleParts.ContactWith(BattleNames.TagTerror, m.transform.position));
        var s = m.GetComponent<AudioSource>()!;
        Assert.Equal(0.6f, s.volume, 3);
        // The collider goes off at once, so the spent missile can hit nothing more, while the
        // object itself stays for about three seconds.
        Assert.False(m.GetComponent<Collider>()!.enabled);
        _p.Frames(181);
        Assert.False(m.IsAlive);
    }

    [Fact]
    public void AMissileThatTouchesNothing_IsRemovedAfterTenSeconds()
    {
        MyDefine.stoped = true;
        var m = Launch(new Vector3(0, 2, -200), yaw: 180); // heads out of the battlefield slowly at first
        m.a = 0.5f;
        _p.Frames(60 * 9);
        Assert.True(m.IsAlive);
        // Brings the total to 610 frames, a little over ten seconds.
        _p.Frames(70);
        Assert.False(m.IsAlive);
    }
}

public sealed class PickupTests : IDisposable
{
    private readonly PlayerFixture _p = new();
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Values are set while the object is inactive, so they are in place when the pickup starts.
    /// The frame afterwards lets it start and already counts toward its lifetime.
    /// </summary>
    private T Drop<T>(Action<T> set) where T : Pickup, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var p = go.AddComponent<T>();
        set(p);
        go.SetActive(true);
        _p.Frames(1);
        return p;
    }

    [Fact]
    public void APickupLasts12Seconds_EvenWhilePaused()
    {
        var kit = Drop<WeiXiuDiaoLuo>(k => k.lifeAdd = 3);
        MyDefine.stoped = true;
        _p.Frames(60 * 11);
        Assert.True(kit.IsAlive);
        // With the frame in Drop this makes 1 + 660 + 62 = 723 frames, just past the 720 of twelve
        // seconds.
        _p.Frames(62);
        Assert.False(kit.IsAlive);
    }

    [Fact]
    public void OnlyThePlayerCollects_CratesFeedTheLauncher_KitsRepair()
    {
        var crate = Drop<MissalDiaoLuo>(c => c.missalNum = 2);
        var enemy = new GameObject("enemy") { tag = BattleNames.TagEnemy }.AddComponent<SphereCollider>();
        // The collider belongs to an enemy, so the crate must ignore it and remain.
        crate.OnTriggerEnter(enemy);
        _p.Frames(1);
        Assert.True(crate.IsAlive);

        var playerCol = _p.Tank.gameObject.AddComponent<SphereCollider>();
        int before = _p.Spawn.Launcher.dismissialNum;
        crate.OnTriggerEnter(playerCol);
        Assert.Equal(before + 2, _p.Spawn.Launcher.dismissialNum);

        _p.Tank.life = 10;
        var kit = Drop<WeiXiuDiaoLuo>(k => k.lifeAdd = 3);
        kit.OnTriggerEnter(playerCol);
        Assert.Equal(13, _p.Tank.life);
        // The gains apply inside OnTriggerEnter, but the pickups are checked as gone only after a
        // further frame.
        _p.Frames(1);
        Assert.False(crate.IsAlive);
        Assert.False(kit.IsAlive);
    }
}
