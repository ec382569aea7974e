namespace Platform.UI;

/// <summary>Down and up on this object (or a child) without a drag taking the press.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
