using System;

namespace Grendar.Platform;

/// <summary>
/// PCM sound data in memory: interleaved float samples in -1..1. <see cref="length"/> is the playing
/// time in seconds at normal pitch. The audio device uploads a clip when it first plays it and again
/// after <see cref="SetData"/> changed it. A clip made with a filler makes its samples the first time
/// they are read, so a sound a run never plays takes no memory.
/// </summary>
public sealed class AudioClip
{
    public string name;
    public readonly int channels;
    public readonly int frequency;
    /// <summary>Sample frames per channel.</summary>
    public readonly int samples;
    private float[]? _samples;
    private Action<float[]>? _fill;
    public int version { get; private set; }

    private float[] Samples => _samples ??= Fill();

    private AudioClip(string name, int samples, int channels, int frequency, Action<float[]>? fill = null)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), $"clip '{name}': {samples} samples");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels (1 or 2)");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': frequency {frequency}");
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        if (fill is null) _samples = new float[samples * channels];
        _fill = fill;
    }

    private float[] Fill()
    {
        var samples = new float[this.samples * channels];
        var fill = _fill!;
        _fill = null;
        try { fill(samples); }
        catch (Exception e)
        {
            Log.Exception(e, $"making the samples of clip '{name}'; it plays silent");
            Array.Clear(samples);
        }
        return samples;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) => new(name, lengthSamples, channels, frequency);

    /// <summary>A clip from interleaved float samples (copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        Array.Copy(interleaved, c.Samples, c.Samples.Length);
        return c;
    }

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> frames whose samples <paramref name="fill"/> writes,
    /// interleaved, into the clip's own array the first time they are read (played, copied or changed).
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, Action<float[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        return new AudioClip(name, lengthSamples, channels, frequency, fill);
    }

    /// <summary>True once the samples exist (at once, for a clip made without a filler).</summary>
    public bool isFilled => _samples is not null;

    /// <summary>A clip from interleaved signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        for (int i = 0; i < c.Samples.Length; i++) c.Samples[i] = interleaved[i] / 32768f;
        return c;
    }

    public float length => samples / (float)frequency;

    /// <summary>The interleaved samples (read only; change them with <see cref="SetData"/>).</summary>
    public ReadOnlySpan<float> data => Samples;

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>; extra input is ignored.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > Samples.Length) return false;
        int n = Math.Min(interleaved.Length, Samples.Length - start);
        interleaved[..n].CopyTo(Samples.AsSpan(start));
        version++;
        return true;
    }

    public bool GetData(Span<float> destination, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > Samples.Length) return false;
        int n = Math.Min(destination.Length, Samples.Length - start);
        Samples.AsSpan(start, n).CopyTo(destination);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
