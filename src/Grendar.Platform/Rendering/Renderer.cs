namespace Grendar.Platform;

/// <summary>
/// Something drawn with a material. Switching <see cref="Behaviour.enabled"/> off (or deactivating
/// the object) stops the drawing at once. <see cref="sharedMaterial"/> is the material as built
/// (shared by copies of a template); <see cref="material"/> gives this renderer its own copy on
/// first use, so colouring one tank does not colour every tank.
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;
    [NotCopied] private bool _ownsMaterial;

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
}
