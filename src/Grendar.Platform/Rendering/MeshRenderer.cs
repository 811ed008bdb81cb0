namespace Grendar.Platform;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object (see <see cref="Renderer"/>).</summary>
public sealed class MeshRenderer : Renderer
{
    [NotCopied] private MeshFilter? _filter;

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
        RenderWorld.Add(Engine.Current.RenderWorld.renderers, this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(Engine.Current.RenderWorld.renderers, this);
        base.EngineDisable();
    }
}
