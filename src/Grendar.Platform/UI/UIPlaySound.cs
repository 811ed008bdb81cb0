namespace Grendar.Platform;

/// <summary>The click sound of a legacy button: plays <see cref="audioClip"/> flat at <see cref="volume"/> when its button is clicked while enabled.</summary>
public class UIPlaySound : Behaviour, IPointerClickHandler
{
    public AudioClip? audioClip;
    public float volume = 1f;
    public float pitch = 1f;

    public void OnPointerClick(PointerEventData eventData)
    {
        var button = gameObject.GetComponent<UIButton>();
        if (button is not null && !button.isEnabled) return;
        UiSound.Play(audioClip, volume);
    }
}
