using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// One engine's interface state: its enabled root canvases, the pointer's press, click and drag in
/// progress, and the source that plays interface sounds. Owned by the engine, so a new engine (a new
/// run, the next test) starts with none of the last one's.
/// </summary>
internal sealed class UiState
{
    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public readonly List<Canvas> canvases = new();
    /// <summary>Root canvases sorted for one pass (scratch).</summary>
    public readonly List<Canvas> order = new();

    public readonly PointerEventData data = new();
    public int lastFrame = -1;
    public GameObject? press, click, drag, hover;
    public bool dragging;

    public AudioSource? sound;

    /// <summary>The keyboard's focus (see <see cref="KeyboardNavigation"/>), shown while <see cref="focusVisible"/>.</summary>
    public Selectable? focus;
    public bool focusVisible;
    public int submitFrame = -2;
    public readonly List<Selectable> candidates = new();

    /// <summary>Modal panels shown, oldest first, and the frame the last one closed in (see <see cref="ModalPanel"/>).</summary>
    public readonly List<ModalPanel> modals = new();
    public int modalClosedFrame = -1;

    public void ForgetPointer()
    {
        press = click = drag = hover = null;
        dragging = false;
        lastFrame = -1;
        focus = null;
        focusVisible = false;
    }
}
