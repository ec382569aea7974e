namespace Platform.UI;

/// <summary>A pressable widget: a click (down and up on it, no drag in between) raises <see cref="OnClick"/> while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    /// <summary>Clicks it as the pointer would; nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) => Click();
}
