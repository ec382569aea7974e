namespace Platform.UI;

/// <summary>The pointer that went down here came up (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
