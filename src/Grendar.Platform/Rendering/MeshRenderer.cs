namespace Grendar.Platform;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with a material. Switching
/// <see cref="Behaviour.enabled"/> off (or deactivating the object) stops the drawing at once.
/// <see cref="sharedMaterial"/> is the material as built (shared by copies of a template);
/// <see cref="material"/> gives this renderer its own copy on first use, so colouring one tank
/// does not colour every tank.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Material? sharedMaterial;
    [NotCopied] private bool _ownsMaterial;
    [NotCopied] private MeshFilter? _filter;

    public Material material
    {
        get
        {
            if (!_ownsMaterial || sharedMaterial is null)
            {
                sharedMaterial = sharedMaterial?.Clone() ?? new Material();
                _ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; _ownsMaterial = true; }
    }

    /// <summary>The mesh drawn, from the object's <see cref="MeshFilter"/> (looked up once).</summary>
    public Mesh? mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = gameObject.GetComponent<MeshFilter>();
            return _filter?.mesh;
        }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Add(RenderWorld.Of(Engine.Current).renderers, this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(RenderWorld.Of(Engine.Current).renderers, this);
        base.EngineDisable();
    }
}
