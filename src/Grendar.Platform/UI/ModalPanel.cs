using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Marks a panel as modal: while it is shown the controls behind it do nothing (they ask
/// <see cref="IsOpen"/>), and a notice whose only button is OK (<see cref="okButton"/>) closes on
/// Escape or Enter (the pad's B or A) as if OK were clicked. The panel also closes its own way (its buttons); this only
/// follows whether it is shown.
/// </summary>
public class ModalPanel : Behaviour
{
    /// <summary>The notice's only button; null for a panel with choices (Escape and Enter leave it alone).</summary>
    public Button? okButton;

    // The running engine's: every run and every test starts with none shown.
    private static UiState Ui => Engine.Current.Ui;
    private static List<ModalPanel> _shown => Ui.modals;

    /// <summary>
    /// True while any modal panel is shown, and for the rest of the frame one closed in: the key or
    /// click that closed it acts on nothing else (Escape that closed a notice does not also pause).
    /// </summary>
    public static bool IsOpen
    {
        get
        {
            for (int i = _shown.Count - 1; i >= 0; i--)
                if (!_shown[i].Alive() || !_shown[i].isActiveAndEnabled) _shown.RemoveAt(i);
            return _shown.Count > 0 || Ui.modalClosedFrame == Time.frameCount;
        }
    }

    public override void OnEnable()
    {
        if (!_shown.Contains(this)) _shown.Add(this);
    }

    public override void OnDisable()
    {
        _shown.Remove(this);
        Ui.modalClosedFrame = Time.frameCount;
    }

    public override void OnDestroy() => _shown.Remove(this);

    public override void Update()
    {
        // Only the newest panel answers the keys, so one press closes one notice.
        if (_shown.Count == 0 || !ReferenceEquals(_shown[^1], this) || !HasOk) return;
        // Enter (or the pad's A) that the keyboard's focus already pressed on a button is not a second press of OK.
        bool back = Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(GamepadButton.B);
        bool ok = Input.GetKeyDown(KeyCode.Return) || Input.GetPadButtonDown(GamepadButton.A);
        if (back || (ok && !KeyboardNavigation.submittedThisFrame)) okButton!.onClick.Invoke();
    }

    private bool HasOk => okButton.Alive() && okButton!.isActiveAndEnabled && okButton.interactable;

    /// <summary>Clicks OK on the newest shown panel when it is a notice; false when there is none.</summary>
    public static bool PressOk()
    {
        if (!IsOpen || _shown.Count == 0) return false;
        var top = _shown[^1];
        if (!top.HasOk) return false;
        top.okButton!.onClick.Invoke();
        return true;
    }

    /// <summary>Forgets every panel of the running engine (a new engine starts with none anyway).</summary>
    public static void Reset()
    {
        var ui = Engine.CurrentOrNull?.Ui;
        if (ui is null) return;
        ui.modals.Clear();
        ui.modalClosedFrame = -1;
    }
}
