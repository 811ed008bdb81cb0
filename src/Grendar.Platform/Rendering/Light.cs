using System.Numerics;

namespace Grendar.Platform;

public enum LightType { Directional }

/// <summary>A directional light (the sun): it shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Add(Engine.Current.RenderWorld.lights, this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(Engine.Current.RenderWorld.lights, this);
        base.EngineDisable();
    }
}
