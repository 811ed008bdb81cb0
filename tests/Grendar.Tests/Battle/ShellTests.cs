/*
 * Covers the player's shell from firing to removal, the explosion made by struck terrain, and the
 * steering knob. The constructor adds a shell template to a PlayerFixture, and Fire clones it,
 * gives it a velocity and runs one frame. Impacts are made by calling OnCollisionEnter with a
 * prepared contact, so the results do not hang on physics. Delays are checked by running slightly
 * more frames than they last, at 60 a second.
 */
using System;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

public sealed class ShellTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so this stays first: it creates the engine before
    /// the explosion template is made.
    /// </summary>
    private readonly PlayerFixture _p = new();
    private readonly GameObject _shellTemplate;
    private readonly GameObject _explosion = GameObject.CreateTemplate("explosion");

    public ShellTests()
    {
        // Parent object for radar blips, there before any shell makes its own.
        new GameObject(BattleNames.Points);
        // The scope stays open to the end of the constructor, so every object below is built as
        // part of a template.
        using var _ = Engine.BuildingTemplates();
        _shellTemplate = GameObject.CreateTemplate("PlayerShell");
        _shellTemplate.tag = BattleNames.TagBullet;
        var body = _shellTemplate.AddComponent<Rigidbody>();
        body.useGravity = false;
        _shellTemplate.AddComponent<SphereCollider>().radius = 0.2f;
        var sound = _shellTemplate.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        // 22050 samples at 44100 a second make half a second of sound, well short of the shell's 3
        // s stay after impact.
        sound.clip = AudioClip.Create("impact", 22050, 1, 44100);
        var holder = _shellTemplate.CreateChild(BattleNames.BulletChild);
        holder.CreateChild("bullet").AddComponent<MeshRenderer>();
        holder.CreateChild("bullet_light").AddComponent<MeshRenderer>();
        _shellTemplate.AddComponent<MyBulllet>().enemyPoint = GameObject.CreateTemplate("blip");
        _explosion.CreateChild(BattleNames.ExploBomb).AddComponent<ParticleSystem>().playOnAwake = false;
    }

    public void Dispose() => _p.Dispose();

    private MyBulllet Fire(Vector3 at, Vector3 velocity)
    {
        var s = EngineObject.Instantiate(_shellTemplate, at, Quaternion.Identity).GetComponent<MyBulllet>()!;
        s.GetComponent<Rigidbody>()!.velocity = velocity;
        // One frame lets the shell's start step run, so its blip exists when Fire returns.
        _p.Frames(1);
        return s;
    }

    [Theory]
    [InlineData(BattleNames.TagTerror, 0.6f)]
    [InlineData(BattleNames.TagEnemy, 1f)]
    [InlineData("Untagged", 1f)]
    public void Impact_PlaysAtReducedVolumeOnHills_HidesAndStopsColliding(string tag, float volume)
    {
        var s = Fire(new Vector3(0, 2, 5), Vector3.Zero);
        s.OnCollisionEnter(BattleParts.ContactWith(tag, s.transform.position));
        Assert.Equal(volume, s.GetComponent<AudioSource>()!.volume, 3);
        Assert.True(s.GetComponent<AudioSource>()!.isPlaying);
        // The shell stays alive for its sound, so it has to stop colliding and drawing at once.
        Assert.False(s.GetComponent<Collider>()!.enabled);
        Assert.All(s.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
        Assert.Null(s.pointTransform);
        // 181 frames are 3.02 s, just past the removal delay.
        _p.Frames(181);
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void SilentAtGameVolumeZero()
    {
        // This static setting is put back when the fixture is disposed, so later tests are not
        // muted.
        MyDefine.volumn = 0;
        var s = Fire(new Vector3(0, 2, 5), Vector3.Zero);
        s.OnCollisionEnter(BattleParts.ContactWith(BattleNames.TagEnemy, s.transform.position));
        Assert.Equal(0f, s.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void BlipGoesAfter3s_ButTheShellFliesOn_UntilItLeavesTheWorld()
    {
        var s = Fire(new Vector3(0, 2, 0), new Vector3(0, 0, 20));
        Assert.NotNull(s.pointTransform);
        // 185 frames are about 3.08 s: enough to lose the blip, while the shell itself flies on.
        _p.Frames(185);
        Assert.Null(s.pointTransform);
        Assert.True(s.IsAlive);
        _p.Frames(60 * 30); // 20 u/s: past the far edge plus margin after ~22 s
        Assert.False(s.IsAlive);
    }

    [Fact]
    public void AShellStrikingTerrain_MakesOneExplosionAtTheContact_GoneAfter5s()
    {
        var hill = new GameObject("hill") { tag = BattleNames.TagTerror };
        var terrain = hill.AddComponent<Terrain>();
        terrain.explosion = _explosion;
        terrain.OnCollisionEnter(BattleParts.ContactWith(BattleNames.TagBullet, new Vector3(3, 1, 7)));
        // The same contact with an enemy's tag must add nothing, which is why exactly one
        // explosion is expected below.
        terrain.OnCollisionEnter(BattleParts.ContactWith(BattleNames.TagEnemy, new Vector3(3, 1, 7)));
        var booms = _p.Engine.Objects.Where(o => o.name == "explosion").ToList();
        var boom = Assert.Single(booms);
        Assert.Equal(new Vector3(3, 1, 7), boom.transform.position);
        // playOnAwake is off in the template, so the particles play only because the terrain
        // started them.
        Assert.True(boom.transform.Find(BattleNames.ExploBomb)!.GetComponent<ParticleSystem>()!.isPlaying);
        // 301 frames are 5.02 s, just past the explosion's life.
        _p.Frames(301);
        Assert.False(boom.IsAlive);
    }

    [Fact]
    public void KeyboardDrivesTheSameKnob_AndReleasingCentresIt()
    {
        var keys = new GameObject("keys").AddComponent<BattleKeys>();
        _p.Frames(1);
        InputFeed.BeginFrame();
        InputFeed.SetKey(KeyCode.W, true);
        InputFeed.SetKey(KeyCode.D, true);
        _p.Frames(1);
        // Two keys held together push each axis to its full 70, the same place a far drag reaches.
        Assert.Equal(new Vector3(70, 70, 0), _p.Knob.localPosition);
        InputFeed.BeginFrame();
        InputFeed.SetKey(KeyCode.W, false);
        InputFeed.SetKey(KeyCode.D, false);
        _p.Frames(1);
        Assert.Equal(Vector3.Zero, _p.Knob.localPosition);
        // Input state is static, so it is cleared for the tests that follow.
        InputFeed.Reset();
    }

    [Fact]
    public void ADragWhilePaused_LeavesTheKnobWhereItIs()
    {
        MyDefine.stoped = true;
        var wheel = _p.Knob.GetComponent<SteerWheel>()!;
        wheel.OnDrag(new PointerEventData { position = new Vector2(1200, 700) });
        Assert.Equal(Vector3.Zero, _p.Knob.localPosition);
        MyDefine.stoped = false;
        // Repeats the very same drag with the pause off. The knob now moves, held to 70 on each
        // axis, which shows that only the pause stopped it before.
        wheel.OnDrag(new PointerEventData { position = new Vector2(1200, 700) });
        Assert.Equal(new Vector3(70, 70, 0), _p.Knob.localPosition);
    }
}
