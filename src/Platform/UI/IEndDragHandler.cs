namespace Platform.UI;

/// <summary>The pointer came up after a drag that began here.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
