/*
 * Exercises MyPool and MySound together: a sound takes an AudioSource object from the pool, holds
 * it as a child of the player while it plays, and gives it back when the clip ends. Where an
 * object hangs therefore tells its state, under _sound while in use and under _pool while waiting.
 * Time moves only through Run or single engine frames, so durations are exact to about a frame.
 * Both singletons and the mute flag are static and are cleared in Dispose.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

/// <summary>A pool and a sound player on their own objects, with a 0.1 s button clip.</summary>
public sealed class PooledSoundTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly MyPool _pool;
    private readonly MySound _sound;
    /// <summary>
    /// 2205 samples at 22050 per second make the 0.1 s that the waiting times below are built on.
    /// </summary>
    private readonly AudioClip _click = AudioClip.Create("click", 2205, 1, 22050);

    public PooledSoundTests()
    {
        Resources.Register(MySound.AudioSourceResource, () =>
        {
            var t = GameObject.CreateTemplate("AudioSource");
            // With playOnAwake off a spawned source stays silent until the player starts it, which
            // the delayed sound relies on.
            t.AddComponent<AudioSource>().playOnAwake = false;
            return t;
        });
        _pool = new GameObject("MyPool").AddComponent<MyPool>();
        var go = new GameObject("MySound");
        // Kept inactive until buttonSound is assigned, so the component wakes with its clip
        // already set.
        go.SetActive(false);
        _sound = go.AddComponent<MySound>();
        _sound.buttonSound = _click;
        go.SetActive(true);
    }

    public void Dispose()
    {
        MySound.isMute = false;
        _engine.Dispose();
        MyPool.Instance = null;
        MySound.Instance = null;
    }

    private void Run(float seconds)
    {
        // Steps at 60 frames per second; Run(0.3f) is about 18 frames.
        for (float t = 0; t < seconds; t += 1f / 60f) _engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Playing and waiting objects together, so a reused object leaves the sum unchanged and a
    /// newly made one raises it.
    /// </summary>
    private int SoundObjects => _sound.transform.childCount + _pool.CountWaiting("AudioSource");

    [Fact]
    public void OverlappingClicks_UseTwoObjects_AndALaterClickReusesOne()
    {
        MySound.PlayBtnSound();
        var first = _sound.transform.GetChild(0).gameObject;
        Assert.True(first.GetComponent<AudioSource>()!.isPlaying);
        // Half of the clip has played, so the first source is still busy and the second click
        // needs another.
        Run(0.05f);
        MySound.PlayBtnSound();
        Assert.Equal(2, _sound.transform.childCount);
        // The second click ends about 0.15 s after the first one started, well inside this wait.
        Run(0.3f);
        Assert.Equal(0, _sound.transform.childCount);
        Assert.Equal(2, _pool.CountWaiting("AudioSource"));
        Assert.False(first.activeSelf);
        Assert.Same(_pool.transform, first.transform.parent);

        MySound.PlayBtnSound();
        Assert.Equal(2, SoundObjects);
        // The object that came back first is handed out first.
        Assert.Same(first, _sound.transform.GetChild(0).gameObject);
        // The name must stay equal to the template's, as the pool's waiting objects are counted
        // under it.
        Assert.Equal("AudioSource", first.name);
        Assert.Equal(0f, first.GetComponent<AudioSource>()!.spatialBlend);
    }

    [Fact]
    public void ThreeDimensionalSound_IsPositionalAtItsPlace_AndADelayedOneWaits()
    {
        MySound.Play3DSound(new Vector3(3, 0, 4), _click, 0.5f);
        var s = _sound.transform.GetChild(0).gameObject.GetComponent<AudioSource>()!;
        Assert.Equal((1f, 5f, 15f, 0.5f), (s.spatialBlend, s.minDistance, s.maxDistance, s.volume));
        Assert.Equal(new Vector3(3, 0, 4), s.transform.position);
        // Lets the positional sound finish, so that child 0 below is the delayed one.
        Run(0.3f);

        MySound.Play2DSound(_click, 1f, 0.5f);
        var delayed = _sound.transform.GetChild(0).gameObject.GetComponent<AudioSource>()!;
        Assert.False(delayed.isPlaying);
        // 0.55 s lies after the 0.5 s delay but before the clip's end at 0.6 s.
        Run(0.55f);
        Assert.True(delayed.isPlaying);
        Run(0.2f);
        Assert.Equal(0, _sound.transform.childCount);
    }

    [Fact]
    public void AnObjectDestroyedWhilePooled_IsSkippedAndDropped()
    {
        var template = GameObject.CreateTemplate("Crate");
        var a = MyPool.Spawn(template)!;
        var b = MyPool.Spawn(template)!;
        MyPool.Despawn(a);
        MyPool.Despawn(b);
        Assert.Equal(2, _pool.CountWaiting("Crate"));
        // This one was returned first and would be next in line, so the following Spawn has to
        // step over it.
        EngineObject.Destroy(a);
        _engine.Frame(1f / 60f);
        Assert.Same(b, MyPool.Spawn(template, new Vector3(1, 2, 3)));
        // Zero means the destroyed entry was dropped as well, not just passed over.
        Assert.Equal(0, _pool.CountWaiting("Crate"));
        Assert.True(b.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.position);
    }

    [Fact]
    public void ReturningAnObjectTheyDidNotMake_DestroysIt_AndADelayedReturnWaitsForGameTime()
    {
        var stranger = new GameObject("Stranger");
        MyPool.Despawn(stranger);
        _engine.Frame(1f / 60f);
        Assert.False(stranger.Alive());

        var template = GameObject.CreateTemplate("Shell");
        var o = MyPool.Spawn(template)!;
        MyPool.Despawn(o, 0.5f);
        Time.timeScale = 0;
        // A full second of frames at time scale 0 must not use up any of the 0.5 s delay.
        Run(1f);
        Assert.True(o.activeSelf);
        Time.timeScale = 1;
        Run(0.6f);
        Assert.False(o.activeSelf);
        Assert.Equal(1, _pool.CountWaiting("Shell"));
    }

    [Fact]
    public void VolumeZeroAndMute_TakeNothingFromThePool()
    {
        MySound.Play2DSound(_click, 0f);
        MySound.Play3DSound(Vector3.One, _click, -1f);
        MySound.isMute = true;
        MySound.PlayBtnSound();
        MySound.Play2DSound(null);
        Assert.Equal(0, SoundObjects);
        // A missing key shows that the pool was not even asked, whereas a count of zero could also
        // mean an empty list.
        Assert.False(_pool.objectsInPoolDic.ContainsKey("AudioSource"));
    }

    [Fact]
    public void ASecondPoolOrPlayer_DestroysItself_AndTheFirstStays()
    {
        var second = new GameObject("MyPool2").AddComponent<MyPool>();
        var secondSound = new GameObject("MySound2").AddComponent<MySound>();
        // Destruction takes effect with the frame, so Alive is checked only after it.
        _engine.Frame(1f / 60f);
        Assert.Same(_pool, MyPool.Instance);
        Assert.Same(_sound, MySound.Instance);
        Assert.False(second.Alive());
        Assert.False(secondSound.Alive());
        Assert.True(_pool.gameObject.IsPersistent);
    }
}
