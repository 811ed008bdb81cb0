namespace Grendar.Platform;

/// <summary>
/// The look of the active scene's world: ambient light, linear fog and the sky gradient. Every
/// scene starts from the defaults; a scene builder sets what it wants.
/// </summary>
public static class RenderSettings
{
    private static Values V => Engine.Current.ActiveScene.GetSystem<Values>();

    public static Color ambientLight { get => V.ambientLight; set => V.ambientLight = value; }
    public static bool fog { get => V.fog; set => V.fog = value; }
    public static Color fogColor { get => V.fogColor; set => V.fogColor = value; }
    public static float fogStartDistance { get => V.fogStart; set => V.fogStart = value; }
    public static float fogEndDistance { get => V.fogEnd; set => V.fogEnd = value; }
    public static Color skyTopColor { get => V.skyTop; set => V.skyTop = value; }
    public static Color skyHorizonColor { get => V.skyHorizon; set => V.skyHorizon = value; }

    /// <summary>The values of one scene (a scene system, so they die with it).</summary>
    public sealed class Values : ISceneSystem
    {
        public Color ambientLight = new(0.42f, 0.45f, 0.5f);
        public bool fog = true;
        public Color fogColor = new(0.72f, 0.8f, 0.88f);
        public float fogStart = 60f;
        public float fogEnd = 220f;
        public Color skyTop = new(0.28f, 0.46f, 0.76f);
        public Color skyHorizon = new(0.72f, 0.8f, 0.88f);

        public void FixedStep(float dt) { }
        public void LateStep(float dt) { }
        public void Dispose() { }
    }
}
