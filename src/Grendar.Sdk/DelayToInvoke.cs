using System;
using System.Collections;
using Grendar.Platform;

/// <summary>Delayed calls for the game side (the same utility as the SDK's <c>MyTools.DelayToInvokeDo</c>).</summary>
public static class DelayToInvoke
{
    /// <summary>
    /// A routine to start on a component: waits <paramref name="delaySeconds"/> of scaled game time
    /// (frozen while the time scale is 0; a delay of 0 ends on the next frame), then calls once.
    /// </summary>
    public static IEnumerator DelayToInvokeDo(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }
}
