/*
 * Checks the player's tank through a small battle set up by PlayerFixture: damage, repair, smoke,
 * reload and steering in TankTests, then the knob, the keys and the zoom button in ControlsTests.
 * Tests put life, score or knob position straight into the objects, cause a hit, a shot or a
 * click, and run frames before reading the result. Each test has its own fixture, because xUnit
 * builds a new instance of the class for each case, but Prefs, MyDefine, Screen and InputFeed are
 * reached through static members.
 */
using System;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

public sealed class TankTests : IDisposable
{
    /// <summary>
    /// Built before each case and disposed after it, so life, smoke and reload time start afresh.
    /// </summary>
    private readonly PlayerFixture _p = new();
    public void Dispose() => _p.Dispose();

    private string OverlayName => _p.Overlay.sprite!.texture.name;

    /// <summary>
    /// The rows fit (23 - life) / 2 in whole numbers: 22 gives 0, 21 and 20 give 1, 19 gives 2.
    /// Life 1 and life 0 share index 11, so the last hit changes no overlay.
    /// </summary>
    [Theory]
    [InlineData(22, 0)]
    [InlineData(21, 1)]
    [InlineData(20, 1)]
    [InlineData(19, 2)]
    [InlineData(1, 11)]
    [InlineData(0, 11)]
    public void OverlayIndex_StepsEveryTwoLifePoints(int life, int index) => Assert.Equal(index, Tank.OverlayIndex(life));

    [Fact]
    public void FirstHit_ShakesTheCamera_ShowsOverlay1_AndLowersTheBar()
    {
        Assert.Equal("overlay0", OverlayName);
        Assert.Equal(1f, _p.LifeBar.value);
        _p.HitByEnemyShell();
        Assert.Equal(21, _p.Tank.life);
        Assert.Equal("overlay1", OverlayName);
        // One hit takes one life point of 22, so the bar falls from 1 to about 0.9545.
        Assert.Equal(21f / 22f, _p.LifeBar.value, 4);
        Assert.True(_p.Camera.isDouDong);
        _p.Frames(60);
        Assert.Equal(new Vector3(0, 4, -9), _p.Camera.transform.localPosition); // settles at rest
    }

    /// <summary>
    /// Counts down from life 3: the first hit makes the smoke at 10000, the second doubles it on
    /// the same object, and the third, which brings life to 0, puts a new object in o1 at 30000.
    /// </summary>
    [Fact]
    public void LastThreeHits_GrowTheSmoke_AndEndTheBattle_StoringOnlyAHigherScore()
    {
        Prefs.SetInt("HightestScore", 500);
        var sc = _p.Tank.GetComponent<SceneControl>()!;
        sc.score = 500;
        _p.Tank.life = 3;
        _p.HitByEnemyShell();
        var first = _p.Tank.o1!;
        Assert.Equal(10000f, first.GetComponent<ParticleSystem>()!.startSize);
        _p.HitByEnemyShell();
        Assert.Same(first, _p.Tank.o1);
        Assert.Equal(20000f, first.GetComponent<ParticleSystem>()!.startSize);
        // Raised only before the fatal hit, because the score is compared when the battle ends:
        // 501 beats 500 and is stored.
        sc.score = 501;
        _p.HitByEnemyShell();
        Assert.NotSame(first, _p.Tank.o1);
        Assert.Equal(30000f, _p.Tank.o1!.GetComponent<ParticleSystem>()!.startSize);
        Assert.True(MyDefine.stoped);
        Assert.True(_p.GameOverPanel.activeSelf);
        Assert.Equal(501, Prefs.GetInt("HightestScore"));
        // A hit after the end must not take life below 0.
        _p.HitByEnemyShell();
        Assert.Equal(0, _p.Tank.life);
    }

    [Fact]
    public void EqualScore_IsNotWrittenAsBest()
    {
        _p.Tank.hightestScore = 700;            // the best known when the battle started
        _p.Tank.GetComponent<SceneControl>()!.score = 700;
        Prefs.SetInt("HightestScore", 1);       // a marker: any write would replace it
        _p.Tank.life = 1;
        _p.HitByEnemyShell();
        Assert.Equal(1, Prefs.GetInt("HightestScore"));
    }

    /// <summary>
    /// Repair to life 2 keeps the smoke and sets it back to 10000, the size it has when a hit leads
    /// to 2. Any smoke left must be gone after the repair to 22.
    /// </summary>
    [Fact]
    public void Repair_IsCappedAtFullLife_AndRemovesSmoke_UnlessLandingOn2()
    {
        _p.Tank.life = 3;
        _p.HitByEnemyShell();
        _p.HitByEnemyShell(); // life 1, smoke 20000
        _p.Tank.addLife(1);
        Assert.Equal(2, _p.Tank.life);
        Assert.Equal(10000f, _p.Tank.o1!.GetComponent<ParticleSystem>()!.startSize);
        var smoke = _p.Tank.o1;
        _p.Tank.life = 21;
        // 21 + 3 would be 24; the cap holds it at 22, which also brings back overlay 0.
        _p.Tank.addLife(3);
        Assert.Equal(22, _p.Tank.life);
        Assert.Equal("overlay0", OverlayName);
        _p.Frames(1);
        Assert.False(smoke.IsAlive);
    }

    [Fact]
    public void AShotAskedDuringReload_FiresWhenTheReloadCompletes_AndOnlyOnce()
    {
        _p.Frames(121); // loaded 2 s into the battle
        _p.Tank.Fire();
        _p.Frames(1);
        Assert.Equal(1, Shells());
        Assert.False(_p.FireButton.interactable);
        // Two requests within one reload must leave one waiting shot. At 60 frames the gun is
        // still loading, at 122 the waiting shot has gone, and 200 more frames bring no third
        // shell.
        _p.Tank.Fire();
        _p.Tank.Fire();
        _p.Frames(60);
        Assert.Equal(1, Shells());
        _p.Frames(62);
        Assert.Equal(2, Shells());
        _p.Frames(200);
        Assert.Equal(2, Shells());
        var v = _p.Engine.Objects.First(o => o.name == "shell").GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(80f, v.Length(), 2);
    }

    /// <summary>
    /// Counts living shells only, so the reload test also needs the first shell to outlast its more
    /// than 300 frames of flight.
    /// </summary>
    private int Shells() => _p.Engine.Objects.Count(o => o.name == "shell" && o.IsAlive);

    /// <summary>
    /// Knob offset times factor gives the motion: 70 × 0.7 = 49 degrees per second to the side, and
    /// 70 × 0.4 = 28 forward. These are the factors the zoom test expects in the wide view.
    /// </summary>
    [Fact]
    public void KnobAtRest_NoTurn_KnobRight_Turns49DegreesPerSecond()
    {
        _p.Frames(30);
        Assert.Equal(0f, _p.Tank.transform.eulerAngles.Y, 3);
        _p.Knob.localPosition = new Vector3(70, 0, 0);
        _p.Frames(60);
        Assert.Equal(49f, _p.Tank.transform.eulerAngles.Y, 0);
        Assert.Equal(0f, _p.Tank.speed);
        _p.Knob.localPosition = new Vector3(0, 70, 0);
        _p.Frames(1);
        Assert.Equal(28f, _p.Tank.speed, 3);
    }
}

public sealed class ControlsTests : IDisposable
{
    private readonly PlayerFixture _p = new();
    public void Dispose() => _p.Dispose();

    [Fact]
    public void KnobIsClampedToTheSquare_AndCentredOnRelease_EvenWhilePaused()
    {
        var wheel = _p.Knob.GetComponent<SteerWheel>()!;
        wheel.MoveKnob(500, 300);
        // Each axis is limited by itself, so (500, 300) ends in the corner (70, 70) rather than on
        // a circle.
        Assert.Equal(new Vector3(70, 70, 0), _p.Knob.localPosition);
        MyDefine.stoped = true;
        wheel.OnEndDrag(new PointerEventData());
        Assert.Equal(Vector3.Zero, _p.Knob.localPosition);
    }

    [Fact]
    public void KeyPressAndKnobDrag_BothTurnTheTankInTheFrameTheyHappen()
    {
        Screen.SetSize(1280, 720);
        // Made after the tank, so only its update order puts it before the tank's Update.
        var keys = new GameObject("Keys").AddComponent<BattleKeys>();
        keys.wheel = _p.Knob.GetComponent<SteerWheel>();
        _p.Frames(1);
        float yaw = _p.Tank.transform.eulerAngles.Y;

        InputFeed.BeginFrame();
        InputFeed.SetKey(KeyCode.D, true);
        _p.Frames(1);
        Assert.Equal(new Vector3(70, 0, 0), _p.Knob.localPosition);
        Assert.True(_p.Tank.transform.eulerAngles.Y > yaw + 0.1f, "the key press turned the tank in its own frame");
        InputFeed.BeginFrame();
        InputFeed.SetKey(KeyCode.D, false);
        _p.Frames(1);
        Assert.Equal(Vector3.Zero, _p.Knob.localPosition);

        // Press on the knob (off its centre, clear of the small widgets there), then drag right.
        var press = new Vector2(640 + 30, 360 + 30);
        InputFeed.BeginFrame();
        InputFeed.SetPointer(press);
        InputFeed.SetButton(0, true);
        _p.Frames(1);
        // Read again after the press, since a press off the knob's centre may already turn the
        // tank; only the drag frame's turn is measured.
        yaw = _p.Tank.transform.eulerAngles.Y;
        InputFeed.BeginFrame();
        InputFeed.SetPointer(press + new Vector2(40, 0));
        _p.Frames(1);
        Assert.True(_p.Knob.localPosition.X > 10f, $"the drag moved the knob (at {_p.Knob.localPosition})");
        Assert.True(_p.Tank.transform.eulerAngles.Y > yaw + 0.1f, "the drag turned the tank in its own frame");
        InputFeed.BeginFrame();
        InputFeed.SetButton(0, false);
        _p.Frames(1);
    }

    /// <summary>
    /// The first click narrows the view from 80 to 10 and slows driving and turning to 0.1; the
    /// second must restore all three values exactly.
    /// </summary>
    [Fact]
    public void ZoomInThenOut_SwitchesViewAndControlFactors()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 80;
        var zoom = new GameObject("zoom").AddComponent<ButtonToNear>();
        _p.Frames(1);
        zoom.OnClickZoomBtn();
        Assert.Equal((10f, 0.1f, 0.1f), (cam.fieldOfView, _p.Tank.speedMax, _p.Tank.rotate_speedMax));
        zoom.OnClickZoomBtn();
        Assert.Equal((80f, 0.4f, 0.7f), (cam.fieldOfView, _p.Tank.speedMax, _p.Tank.rotate_speedMax));
    }
}
