using System;

namespace Grendar.Platform;

/// <summary>
/// PCM sound data in memory: interleaved float samples in -1..1. <see cref="length"/> is the playing
/// time in seconds at normal pitch. The audio device uploads a clip when it first plays it and again
/// after <see cref="SetData"/> changed it.
/// </summary>
public sealed class AudioClip
{
    public string name;
    public readonly int channels;
    public readonly int frequency;
    /// <summary>Sample frames per channel.</summary>
    public readonly int samples;
    private readonly float[] _data;
    public int version { get; private set; }

    private AudioClip(string name, int samples, int channels, int frequency)
        : this(name, samples, channels, frequency, null) { }

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
        : this(name, interleaved.Length / Math.Max(1, channels), channels, frequency, interleaved) { }

    private AudioClip(string name, int samples, int channels, int frequency, float[]? data)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), $"clip '{name}': {samples} samples");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels (1 or 2)");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': frequency {frequency}");
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        _data = data ?? new float[samples * channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) => new(name, lengthSamples, channels, frequency);

    /// <summary>A clip from interleaved float samples (copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        Array.Copy(interleaved, c._data, c._data.Length);
        return c;
    }

    /// <summary>
    /// A clip over <paramref name="interleaved"/> itself, not a copy: for samples made only to be
    /// played, so a clip does not hold its memory twice. The caller must not change the array after.
    /// </summary>
    public static AudioClip Adopt(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is >= 1 and <= 2 && interleaved.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples is not whole frames of {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>A clip from interleaved signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        for (int i = 0; i < c._data.Length; i++) c._data[i] = interleaved[i] / 32768f;
        return c;
    }

    public float length => samples / (float)frequency;

    /// <summary>The interleaved samples (read only; change them with <see cref="SetData"/>).</summary>
    public ReadOnlySpan<float> data => _data;

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>; extra input is ignored.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(interleaved.Length, _data.Length - start);
        interleaved[..n].CopyTo(_data.AsSpan(start));
        version++;
        return true;
    }

    public bool GetData(Span<float> destination, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(destination);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
