using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>What the link buttons share: the click sound at the game volume, and a click opens the button's page.</summary>
public abstract class StoreLinkButton : Behaviour
{
    /// <summary>The page this button opens (a per-product setting).</summary>
    public abstract string link { get; }

    public override void Start() => PanelUtil.SetClickVolume(this);
    public void OnClick() => Application.OpenURL(link);
}
