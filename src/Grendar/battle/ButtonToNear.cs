/*
 * Toggles the battle between two views, changing the camera's field of view, the tank's speed
 * limits and the sight sprite together. Start records the tank's limits and derives the slower
 * pair from them; each click then applies one pair and flips isNear.
 */
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The zoom button: switches between the wide view and the telescopic view with slower controls.</summary>
public class ButtonToNear : Behaviour
{
    public bool isNear;
    public Tank? player;
    public float speedMaxFar, rotateMaxFar;
    public float speedMaxNear, rotateMaxNear;
    public Image? zhunxin;
    public Sprite? zoomSprite;
    public Sprite? notZoomSprite;

    public override void Start()
    {
        isNear = false;
        player = GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<Tank>();
        if (player is not null)
        {
            speedMaxFar = player.speedMax;
            rotateMaxFar = player.rotate_speedMax;
        }
        // Limits of 20 and 70 would become 5 and 10. Without a tank both stay at their field
        // values, and SetFactors never applies them.
        speedMaxNear = speedMaxFar * 0.25f;
        rotateMaxNear = rotateMaxFar / 7f;
        zhunxin = GameObject.Find(BattleNames.ZhunXin)?.GetComponent<Image>();
    }

    public void OnClickZoomBtn()
    {
        if (ModalPanel.IsOpen) return;
        SoundManager.PlayBtnSoundIfAny();
        var cam = Camera.main;
        if (isNear)
        {
            if (cam is not null) cam.fieldOfView = 80;
            // Writes back the limits read in Start, so any change made to them since then is
            // overwritten.
            SetFactors(speedMaxFar, rotateMaxFar);
            if (zhunxin is not null) zhunxin.sprite = notZoomSprite;
            isNear = false;
        }
        else
        {
            if (cam is not null) cam.fieldOfView = 10;
            SetFactors(speedMaxNear, rotateMaxNear);
            if (zhunxin is not null) zhunxin.sprite = zoomSprite;
            isNear = true;
        }
    }

    private void SetFactors(float drive, float turn)
    {
        // With the tank gone only the limits are skipped; the view and sprite still switch.
        if (!player.Alive()) return;
        player!.speedMax = drive;
        player.rotate_speedMax = turn;
    }
}
