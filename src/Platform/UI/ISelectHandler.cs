namespace Platform.UI;

/// <summary>The object became the event system's selection (keyboard focus).</summary>
public interface ISelectHandler
{
    void OnSelect();
}
