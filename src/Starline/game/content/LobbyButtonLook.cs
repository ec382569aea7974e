using Platform.Core;
using Platform.UI;

/// <summary>Fades a whole lobby button, its gloss and caption included, while it cannot be pressed.</summary>
public class LobbyButtonLook : Behaviour
{
    public const float SWITCHED_OFF_ALPHA = 0.55f;

    internal Selectable? _button;
    internal CanvasGroup? _group;

    private int _shown = -1;

    protected override void Update()
    {
        if (_button == null || _group == null)
            return;
        int on = _button.IsInteractable() ? 1 : 0;
        if (on == _shown)
            return;
        _shown = on;
        _group.Alpha = on == 1 ? 1f : SWITCHED_OFF_ALPHA;
    }
}
