using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// A button's click feedback: the click sound of the audio source on the same object, if it has one, and a
/// short press bounce. A button that is switched off stays silent.
/// </summary>
public class BtnEffect : Behaviour, IPointerClickHandler
{
    public const float PRESS_SCALE = 0.92f;
    public const float PRESS_SECONDS = 0.07f;

    internal AudioSource? _clickSound;

    protected override void Awake() => _clickSound = GetComponent<AudioSource>();

    public void OnPointerClick(PointerEventData eventData)
    {
        var button = GetComponent<Selectable>();
        if (button != null && !button.IsInteractable())
            return;
        _clickSound?.Play();
        Transform.KillTweens();
        Transform.LocalScale = new Vector3(PRESS_SCALE, PRESS_SCALE, 1f);
        Transform.TweenScale(1f, PRESS_SECONDS * 2f).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
