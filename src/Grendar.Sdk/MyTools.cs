using System;
using System.Collections;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Small shared helpers of the SDK.</summary>
public static class MyTools
{
    /// <summary>A routine to start on a component: waits <paramref name="delaySeconds"/> of scaled game time, then calls once.</summary>
    public static IEnumerator DelayToInvokeDo(Action action, float delaySeconds) => DelayToInvoke.DelayToInvokeDo(action, delaySeconds);

    /// <summary>Truncates toward zero to two decimal places (2.678 gives 2.67; no rounding to nearest).</summary>
    public static float Round(float f)
    {
        float whole = MathF.Truncate(f);
        float frac = MathF.Truncate((f - whole) * 100f) / 100f;
        return whole + frac;
    }
}
