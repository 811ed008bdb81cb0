/*
 * Checks clips, sources and the voices that carry their sounds, without listening to any output.
 * Time passes only through Engine.Frame, and results are read from the clip's samples, the
 * source's state and the voice list of the current engine. A test that plays something therefore
 * creates its Engine before its sources and disposes it at the end. The helpers make a mono clip
 * of a given length, a source that stays quiet until told to play, and a run of short frames.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The sample count is seconds times frequency, so one second at the default rate is 22050
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds, int frequency = 22050) => AudioClip.Create("c", (int)(seconds * frequency), 1, frequency);

    private static AudioSource Source(AudioClip? clip)
    {
        var s = new GameObject("snd").AddComponent<AudioSource>();
        // Playing on awake is switched off so that a sound starts only where a test asks for it.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Steps of 0.05 s, so 0.5 s is ten frames. The small tolerance keeps rounding in the running
    /// sum from adding one more.
    /// </summary>
    private static void Run(Engine e, float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.05f) e.Frame(0.05f); }

    [Fact]
    public void ClipLength_ComesFromSamplesAndFrequency()
    {
        Assert.Equal(1.5f, AudioClip.Create("a", 66150, 1, 44100).length, 5);
        // Four values in two channels are two samples per channel, one second at 2 Hz. 16384 of
        // 32768 becomes 0.5.
        var stereo = AudioClip.FromPcm16("b", new short[] { 0, 0, 16384, -16384 }, 2, 2);
        Assert.Equal(1f, stereo.length);
        Assert.Equal(new[] { 0f, 0f, 0.5f, -0.5f }, stereo.data.ToArray());
    }

    [Fact]
    public void FilledClip_MakesItsSamplesOnFirstRead_Once_AndAFailingFillerPlaysSilent()
    {
        int fills = 0;
        // Each left and right pair gets its number times 0.1, the right one negative: 0.1, -0.1,
        // 0.2, -0.2 and so on. The counter shows how often the filler ran.
        var stereo = AudioClip.Create("s", 3, 2, 3, d => { fills++; for (int i = 0; i < d.Length; i++) d[i] = (i % 2 == 0 ? 0.1f : -0.1f) * (i / 2 + 1); });
        // Sample count and length are known from the arguments, so asking for them does not run
        // the filler.
        Assert.Equal((3, 1f, false, 0), (stereo.samples, stereo.length, stereo.isFilled, fills));
        var part = new float[2];
        // The offset counts samples per channel, not array elements: 1 skips a whole pair and
        // lands on 0.2, -0.2.
        Assert.True(stereo.GetData(part, 1));
        Assert.Equal(new[] { 0.2f, -0.2f }, part);
        Assert.Equal(new[] { 0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f }, stereo.data.ToArray());
        Assert.Equal((true, 1), (stereo.isFilled, fills));

        // Changing a clip first fills it, so the rest keeps its samples.
        var changed = AudioClip.Create("c", 2, 1, 2, d => d.AsSpan().Fill(0.5f));
        Assert.True(changed.SetData(new[] { -1f }, 1));
        Assert.Equal(new[] { 0.5f, -1f }, changed.data.ToArray());

        // The exception does not reach the reader, who gets a full-length array of zeros.
        var broken = AudioClip.Create("broken", 4, 1, 4, _ => throw new InvalidOperationException("no"));
        Assert.Equal(new float[4], broken.data.ToArray());
        // A channel count of zero is refused when the clip is made, not at the first read.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", 4, 0, 44100, _ => { }));
    }

    /// <summary>
    /// Playing time is length divided by pitch: one second at pitch 2 lasts 0.5 s, so it still
    /// plays at 0.45 s and has ended at 0.55 s. A looping clip outlives its length.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1f, false, 0.9f, true)]
    [InlineData(1.0f, 1f, false, 1.05f, false)]
    [InlineData(1.0f, 2f, false, 0.45f, true)]
    [InlineData(1.0f, 2f, false, 0.55f, false)]
    [InlineData(0.5f, 1f, true, 10f, true)]
    public void Play_LastsTheClipLengthOfGameTime(float length, float pitch, bool loop, float after, bool playing)
    {
        using var e = new Engine();
        var s = Source(Clip(length));
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        Assert.True(s.isPlaying);
        Run(e, after);
        Assert.Equal(playing, s.isPlaying);
    }

    [Fact]
    public void Time_AdvancesWithScaledGameTime_AndStopsWhenTimeStands()
    {
        using var e = new Engine();
        var s = Source(Clip(2f));
        s.Play();
        Run(e, 0.5f);
        Assert.Equal(0.5f, s.time, 3);
        // With time standing still the frames go on, but the source holds its position and still
        // counts as playing.
        Time.timeScale = 0f;
        Run(e, 5f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void OneShots_Overlap_AndTheSourcePlaysUntilTheLongestEnds()
    {
        using var e = new Engine();
        // The source has no clip of its own; one-shots bring theirs.
        var s = Source(null);
        s.PlayOneShot(Clip(0.3f), 0.5f);
        s.PlayOneShot(Clip(0.3f));
        s.PlayOneShot(Clip(1f));
        Assert.Equal(3, Engine.Current.Voices.CountPlaying());
        // After 0.5 s both 0.3 s shots are over and only the 1 s one remains; the second run takes
        // the total to 1.1 s, past its end.
        Run(e, 0.5f);
        Assert.Equal(1, Engine.Current.Voices.CountPlaying());
        Assert.True(s.isPlaying);
        Run(e, 0.6f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void SoundsStartedAgain_ReuseTheirVoices_AndSayTheyRestarted()
    {
        using var e = new Engine();
        var s = Source(Clip(1f));
        s.Play();
        // The last entry in the active list is the voice started most recently.
        var main = Engine.Current.Voices.active[^1];
        Run(e, 0.5f);
        s.Play(); // from the beginning, on the same voice, listed once
        Assert.Equal(2, main.playCount);
        Assert.Equal(0f, s.time, 3);
        Assert.Equal(1, Engine.Current.Voices.CountPlaying());

        var shot = Clip(0.2f);
        s.PlayOneShot(shot);
        var first = Engine.Current.Voices.active[^1];
        s.PlayOneShot(shot); // the first still plays: a second voice
        Assert.NotSame(first, Engine.Current.Voices.active[^1]);
        // Longer than the 0.2 s shots, so both have ended. The main clip has played only 0.3 s of
        // its second, hence the Stop.
        Run(e, 0.3f);
        s.Stop();
        Assert.False(s.isPlaying);
        s.PlayOneShot(Clip(0.5f), 0.25f); // an ended one carries the next
        Assert.Equal(2, first.playCount);
        Assert.Equal(0.25f, first.volumeScale);
        Assert.True(first.isPlaying);
        Assert.Equal(1, Engine.Current.Voices.CountPlaying());
    }

    [Fact]
    public void VoiceOfADestroyedSource_CarriesTheNextNewSourcesSound()
    {
        using var e = new Engine();
        var gone = Source(Clip(5f));
        gone.Play();
        var voice = Engine.Current.Voices.active[^1];
        EngineObject.Destroy(gone.gameObject);
        // The voice is looked at after a full frame has followed the Destroy call.
        e.Frame(0.02f);
        Assert.False(voice.isPlaying);

        var next = Source(Clip(1f));
        next.Play();
        // The freed voice now belongs to another source, so its source and clip must both have
        // been replaced.
        Assert.Same(voice, Engine.Current.Voices.active[^1]);
        Assert.Same(next, voice.source);
        Assert.Equal(1f, voice.clip.length, 3);
        Assert.True(next.isPlaying && voice.isPlaying);
        var other = Source(Clip(1f));
        other.Play(); // no spare left: a voice of its own
        Assert.NotSame(voice, Engine.Current.Voices.active[^1]);
        Assert.Equal(2, Engine.Current.Voices.CountPlaying());
    }

    [Fact]
    public void StopDisableAndDestroy_EndPlayback()
    {
        using var e = new Engine();
        var a = Source(Clip(5f)); var b = Source(Clip(5f)); var c = Source(Clip(5f));
        // One source for each way of ending: Stop, deactivating the object, destroying it. The
        // third plays a one-shot, and the voice count covers it once its source is gone.
        a.Play(); b.Play(); c.PlayOneShot(c.clip);
        a.Stop();
        b.gameObject.SetActive(false);
        EngineObject.Destroy(c.gameObject);
        e.Frame(0.02f);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Equal(0, Engine.Current.Voices.CountPlaying());
    }

    [Fact]
    public void PlayOnAwake_PlaysCopiesOnTheirOwn()
    {
        using var e = new Engine();
        // Built without the Source helper, which would switch off the playing on awake that is
        // tested here.
        var t = GameObject.CreateTemplate("shot");
        var src = t.AddComponent<AudioSource>();
        src.clip = Clip(1f);
        // A volume above 1 is clamped to 1.
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        var one = EngineObject.Instantiate(t).GetComponent<AudioSource>()!;
        var two = EngineObject.Instantiate(t).GetComponent<AudioSource>()!;
        Assert.True(one.isPlaying && two.isPlaying);
        one.Stop();
        Assert.True(two.isPlaying);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// With limits of 10 and 50, a distance of 30 gives (50 - 30) / (50 - 10) = 0.5. A blend of 0.5
    /// mixes flat and positional sound evenly: at 60 the flat half keeps its gain and the other
    /// half is silent, which leaves 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1f, 0f)]      // flat: full volume wherever it is
    [InlineData(1f, 5f, 1f, 1f)]      // inside the minimum distance
    [InlineData(1f, 30f, 0.5f, 1f)]   // halfway between 10 and 50
    [InlineData(1f, 60f, 0f, 1f)]     // beyond the maximum distance
    [InlineData(0.5f, 60f, 0.5f, 0.5f)]
    public void Mix_FadesLinearlyBetweenMinAndMaxDistance_AndPansBySide(float blend, float x, float gain, float pan)
    {
        using var e = new Engine();
        var s = Source(Clip(1f));
        s.minDistance = 10; s.maxDistance = 50; s.spatialBlend = blend;
        s.transform.position = new Vector3(x, 0, 0);
        s.Play();
        var v = Engine.Current.Voices.active[^1];
        // Listening from the origin with +x as the side axis, so a fully positional sound at
        // positive x pans to 1.
        v.Mix(Vector3.Zero, Vector3.UnitX, true, out var g, out var p);
        Assert.Equal(gain, g, 4);
        // Pan is not compared when the gain is zero, where it makes no audible difference.
        if (gain > 0) Assert.Equal(pan, p, 4);
        s.mute = true;
        v.Mix(Vector3.Zero, Vector3.UnitX, true, out g, out _);
        Assert.Equal(0f, g);
    }
}
