namespace Platform.UI;

/// <summary>The pointer went down on a drag target (it may switch the threshold off).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
