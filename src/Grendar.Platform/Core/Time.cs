namespace Grendar.Platform;

/// <summary>Frame clock of the running engine. Inside FixedUpdate, <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static Clock C => Engine.Current.Clock;

    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value > 0 ? value : C.fixedDeltaTime; }
    public static float time => (float)C.time;
    public static double timeAsDouble => C.time;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float realtimeSinceStartup => (float)C.unscaledTime;
    public static int frameCount => C.frameCount;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value < 0 ? 0 : value; }
}

/// <summary>The engine's clock state; one per engine.</summary>
public sealed class Clock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = Time.DefaultFixedDeltaTime;
    public double time;
    public double unscaledTime;
    public int frameCount;
    public float timeScale = 1f;
    public bool inFixedStep;
    internal double fixedAccumulator;
    /// <summary>Longest scaled time one frame may feed to physics, so a stall does not snowball.</summary>
    public float maximumDeltaTime = 1f / 3f;
}
