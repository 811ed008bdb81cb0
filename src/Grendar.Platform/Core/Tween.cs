using System.Collections;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>Easing curves: progress (0..1) of a time fraction (0..1).</summary>
public enum Ease { Linear, InQuad, OutQuad }

/// <summary>
/// Small tweens run as timed routines of the component that starts them, so they stop with it
/// (<c>StartCoroutine(Tween.Scale(...))</c>). Time is scaled game time; the last step lands exactly on
/// the end value.
/// </summary>
public static class Tween
{
    public static float Evaluate(Ease ease, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            _ => t,
        };
    }

    /// <summary>Animates <paramref name="target"/>'s local scale from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static IEnumerator Scale(Transform target, Vector3 from, Vector3 to, float seconds, Ease ease)
    {
        target.localScale = from;
        float elapsed = 0;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += Time.deltaTime;
            if (!target.gameObject.IsAlive) yield break;
            target.localScale = Vector3.Lerp(from, to, Evaluate(ease, seconds > 0 ? elapsed / seconds : 1));
        }
        target.localScale = to;
    }
}
