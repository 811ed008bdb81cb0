using System;
using System.Collections.Generic;
using System.Numerics;

namespace Grendar.Platform;

public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

public enum AnimationWrap { Once, Loop }

/// <summary>
/// A named, keyframed motion of local position, rotation or scale, of the animated object itself
/// (path "") or of a child given by path ("Turret/Barrel"). Values between keys are interpolated
/// linearly (rotations by spherical interpolation); before the first key the first value holds,
/// after the last the last. Clips are assets: copies of a template share them.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public AnimationWrap wrapMode = AnimationWrap.Once;
    private readonly List<Track> _tracks = new();

    public AnimationClip(string name) => this.name = name;

    /// <summary>Time of the last key of any track, in seconds.</summary>
    public float length { get; private set; }

    internal IReadOnlyList<Track> tracks => _tracks;

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) => Add(path, AnimatedProperty.LocalPosition, keys);
    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys) => Add(path, AnimatedProperty.LocalScale, keys);
    /// <summary>Rotation keys given as Euler degrees (see <see cref="Euler"/>).</summary>
    public AnimationClip Rotation(string path, params (float time, Vector3 eulerDegrees)[] keys) => Add(path, AnimatedProperty.LocalRotation, keys);

    private AnimationClip Add(string path, AnimatedProperty property, (float time, Vector3 value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"clip '{name}': a track of '{path}' needs at least one key");
        var track = new Track(path ?? "", property, keys.Length);
        float last = float.NegativeInfinity;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].time < last) throw new ArgumentException($"clip '{name}': keys of '{path}' must be in time order");
            last = keys[i].time;
            track.times[i] = keys[i].time;
            track.values[i] = keys[i].value;
            if (property == AnimatedProperty.LocalRotation) track.rotations[i] = Euler.ToQuaternion(keys[i].value);
        }
        _tracks.Add(track);
        length = MathF.Max(length, last);
        return this;
    }

    /// <summary>Applies the pose at <paramref name="t"/> seconds to the bound transforms (null entries skipped).</summary>
    internal void Sample(float t, Transform?[] bindings)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var target = bindings[i];
            if (target is null || !target.IsAlive) continue;
            var tr = _tracks[i];
            int k = tr.KeyBefore(t, out float f);
            int k2 = Math.Min(k + 1, tr.times.Length - 1);
            switch (tr.property)
            {
                case AnimatedProperty.LocalPosition: target.localPosition = Vector3.Lerp(tr.values[k], tr.values[k2], f); break;
                case AnimatedProperty.LocalScale: target.localScale = Vector3.Lerp(tr.values[k], tr.values[k2], f); break;
                case AnimatedProperty.LocalRotation: target.localRotation = Quaternion.Slerp(tr.rotations[k], tr.rotations[k2], f); break;
            }
        }
    }

    internal sealed class Track
    {
        public readonly string path;
        public readonly AnimatedProperty property;
        public readonly float[] times;
        public readonly Vector3[] values;
        public readonly Quaternion[] rotations;

        public Track(string path, AnimatedProperty property, int n)
        {
            this.path = path;
            this.property = property;
            times = new float[n];
            values = new Vector3[n];
            rotations = property == AnimatedProperty.LocalRotation ? new Quaternion[n] : Array.Empty<Quaternion>();
        }

        /// <summary>Index of the key at or before t and the fraction toward the next one.</summary>
        public int KeyBefore(float t, out float fraction)
        {
            fraction = 0f;
            if (t <= times[0]) return 0;
            int last = times.Length - 1;
            if (t >= times[last]) return last;
            int k = 0;
            while (k < last && times[k + 1] <= t) k++;
            float span = times[k + 1] - times[k];
            fraction = span > 0f ? (t - times[k]) / span : 1f;
            return k;
        }
    }
}
