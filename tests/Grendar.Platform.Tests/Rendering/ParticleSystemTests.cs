/*
 * Checks how ParticleSystem emits, ages, sizes and moves particles, by running engine frames or by
 * calling Emit and Simulate directly. Make builds a system with random variation and automatic
 * play off, so a test starts it itself and can expect exact numbers. Frames drives time in steps
 * of 0.1 s unless told otherwise. The last test uses a template and leaves automatic play at its
 * default, to see that a copy starts and the template does not.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        // Configured while inactive, as a template would be, so Awake sees the settings.
        var go = new GameObject("FX");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // These two are set before setup runs, so a test can still override them.
        ps.playOnAwake = false;
        ps.randomness = 0f;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    private void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) _engine.Frame(dt); }

    [Fact]
    public void Burst_PlaysUntilItsLastParticleDies()
    {
        var ps = Make(p => { p.looping = false; p.duration = 0.5f; p.rateOverTime = 0; p.startLifetime = 1f; p.bursts = new[] { new ParticleBurst(0f, 12) }; });
        Assert.False(ps.isPlaying);
        ps.Play();
        // The burst at time 0 comes out in this frame and its particles do not age in it, so ten
        // frames make them 0.9 s old, not 1.
        Frames(1);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        Frames(9);   // particles are 0.9 s old: emission over, still alive
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        // This frame brings the particles to their full second. Playing ends with them, not with
        // the 0.5 s of emission.
        Frames(1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData(20f, 1.0f, 0.05f, 20)]
    [InlineData(30f, 0.5f, 1f / 60f, 15)]
    [InlineData(0f, 2.0f, 0.1f, 0)]
    public void RateOverTime_EmitsThatManyPerSecondOfScaledTime(float rate, float seconds, float dt, int expected)
    {
        // The long lifetime keeps every particle alive, so the live count equals the number
        // emitted. The 0.3 s duration is shorter than each run, so the system has to loop.
        var ps = Make(p => { p.rateOverTime = rate; p.startLifetime = 100f; p.duration = 0.3f; p.maxParticles = 1000; });
        ps.Play();
        // Rounded first, because the cast alone would lose a frame if the float quotient came out
        // just under a whole number.
        Frames((int)MathF.Round(seconds / dt), dt);
        // 30 per second at 1/60 s is half a particle a frame, so fractions must carry over. Float
        // rounding may leave the last one just short, hence the range.
        Assert.InRange(ps.particleCount, expected - 1, expected);
        Assert.True(ps.isPlaying, "a looping system keeps playing across its duration");
    }

    [Fact]
    public void TimeScaleZero_FreezesTheEffect()
    {
        var ps = Make(p => { p.rateOverTime = 10; p.startLifetime = 0.5f; });
        ps.Play();
        Frames(3);
        int before = ps.particleCount;
        float t = ps.time;
        Time.timeScale = 0f;
        // Two real seconds are four times the lifetime: if any time passed, the old particles
        // would die and ps.time would move.
        Frames(20);
        Assert.Equal(before, ps.particleCount);
        Assert.Equal(t, ps.time);
    }

    [Fact]
    public void Stop_EndsPlayingAtOnce_WhileLiveParticlesFadeOut()
    {
        var ps = Make(p => { p.rateOverTime = 50; p.startLifetime = 0.35f; });
        ps.Play();
        Frames(2);
        Assert.True(ps.particleCount > 0);
        ps.Stop();
        Assert.False(ps.isPlaying);
        int left = ps.particleCount;
        Frames(1);
        // Nothing new is emitted after Stop, so the count can only fall, but the youngest
        // particles are still alive.
        Assert.InRange(ps.particleCount, 1, left);
        Frames(3);
        // 0.4 s have passed since Stop, more than the 0.35 s lifetime.
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Frames(1);
        Assert.True(ps.particleCount > 0);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]                 // default unit: metres
    [InlineData(10000f, 1e-4f, 1f)]          // damage smoke after the first hit
    [InlineData(20000f, 1e-4f, 2f)]
    [InlineData(30000f, 1e-4f, 3f)]
    [InlineData(160000f, 1e-4f, 6f)]         // doubled many times: capped
    public void StartSize_ScaledBySizeUnit_AppliesToNewParticles(float startSize, float unit, float worldSize)
    {
        var ps = Make(p => { p.sizeUnit = unit; p.startSize = 5f; p.rateOverTime = 0; p.startLifetime = 10f; });
        ps.Emit(1);
        // Size is settled at emission: the first particle keeps 5 * unit and only the second takes
        // the new value.
        ps.startSize = startSize;
        ps.Emit(1);
        Assert.Equal(MathF.Min(5f * unit, 6f), ps.particles[0].size, 4);
        // 20000 * 1e-4 gives 2, while 160000 * 1e-4 would give 16 and is held at 6.
        Assert.Equal(worldSize, ps.particles[1].size, 4);
    }

    [Fact]
    public void Pool_NeverGrowsPastMaxParticles()
    {
        // The burst asks for 20 where the limit is 5, and the long lifetime keeps deaths out of
        // the count.
        var ps = Make(p => { p.maxParticles = 5; p.rateOverTime = 0; p.startLifetime = 10f; p.bursts = new[] { new ParticleBurst(0, 20) }; });
        ps.Play();
        Frames(2);
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void Particles_MoveAlongTheConeAxis_AndFallWithGravity()
    {
        // With no angle and no radius the cone narrows to a single line, so start point and
        // direction are exact.
        var ps = Make(p => { p.shapeAngle = 0; p.shapeRadius = 0; p.startSpeed = 4f; p.startLifetime = 10f; p.rateOverTime = 0; p.gravityModifier = 1f; });
        ps.transform.position = new Vector3(1, 2, 3);
        ps.transform.rotation = Euler.Yaw(90f); // forward = +x
        ps.Emit(1);
        ps.Simulate(0.5f);
        var p = ps.WorldPosition(ps.particles[0]);
        // Speed 4 for 0.5 s along +x adds 2 to the starting 1.
        Assert.Equal(3f, p.X, 3);
        Assert.True(p.Y < 2f);
        Assert.Equal(3f, p.Z, 3);
        Assert.Equal(0.95f, ps.ColorAt(ps.particles[0]).a, 3); // 5% of its life: alpha fading toward 0
    }

    [Fact]
    public void CopiesOfATemplate_PlayOnAwake_TheTemplateNever()
    {
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("Explosion");
            var ps = template.CreateChild("ExploBomb").AddComponent<ParticleSystem>();
            ps.looping = false;
            ps.bursts = new[] { new ParticleBurst(0, 30) };
            ps.rateOverTime = 0;
        }
        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Frames(1);
        Assert.True(copy.transform.Find("ExploBomb")!.gameObject.GetComponent<ParticleSystem>()!.isPlaying);
        Assert.Equal(30, copy.GetComponentInChildren<ParticleSystem>()!.particleCount);
        Assert.False(template.GetComponentInChildren<ParticleSystem>(true)!.isPlaying);
        // Only the copy's system is listed for drawing; the template's stays out.
        Assert.Single(RenderWorld.Of(_engine).ParticleSystems);
    }
}
