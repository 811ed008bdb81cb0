using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// Desktop keyboard controls on the battle interface. They work the on-screen controls a mouse works:
/// W/S or Up/Down push the steering knob to y = ±70, A/D or Left/Right to x = ±70 (both make a corner),
/// releasing the keys re-centres it; Space clicks the fire button, F the missile button, Z the zoom button.
/// While a modal panel is shown none of them acts.
/// </summary>
[UpdateOrder(-100)] // before the tank reads the knob this moves
public class BattleKeys : Behaviour
{
    public SteerWheel? wheel;
    public Button? fireButton;
    public Button? missileButton;
    public Button? zoomButton;

    [NotCopied] private bool _steering;

    public override void Start()
    {
        wheel ??= GameObject.Find(BattleNames.SteerWheel)?.GetComponent<SteerWheel>();
        fireButton ??= GameObject.Find(BattleNames.ButtonFire)?.GetComponent<Button>();
        missileButton ??= GameObject.Find(BattleNames.ButtonFireDismissial)?.GetComponent<Button>();
    }

    public override void Update()
    {
        float x = 0, y = 0;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) y += SteerWheel.Travel;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) y -= SteerWheel.Travel;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += SteerWheel.Travel;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x -= SteerWheel.Travel;
        bool held = x != 0 || y != 0;
        // A modal panel takes the controls: a held key lets the knob go back to the centre.
        bool modal = ModalPanel.IsOpen;
        if (wheel.Alive())
        {
            if (held && !MyDefine.stoped && !modal) wheel!.MoveKnob(x, y);
            else if (_steering && (!held || modal)) wheel!.MoveKnob(0, 0); // released: back to the centre, as a drag's end does
        }
        _steering = held && !modal;

        if (modal) return;
        if (Input.GetKeyDown(KeyCode.Space)) Click(fireButton);
        if (Input.GetKeyDown(KeyCode.F)) Click(missileButton);
        if (Input.GetKeyDown(KeyCode.Z)) Click(zoomButton);
    }

    private static void Click(Button? b)
    {
        if (b.Alive() && b!.isActiveAndEnabled && b.interactable) b.onClick.Invoke();
    }
}
