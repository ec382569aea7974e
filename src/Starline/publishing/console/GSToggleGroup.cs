using Platform.UI;

namespace Vessaro;

/// <summary>
/// Toggles of which exactly one is on once any has been chosen: turning one on turns the others off, and the
/// one that is on stays on when pressed again. Only the toggle turned on notifies its handlers.
/// </summary>
public sealed class GSToggleGroup
{
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void Add(Toggle toggle)
    {
        _toggles.Add(toggle);
        toggle.OnValueChanged += isOn => OnChanged(toggle, isOn);
    }

    private void OnChanged(Toggle changed, bool isOn)
    {
        if (!isOn)
        {
            // Pressing the chosen one again keeps the choice.
            changed.SetIsOnWithoutNotify(true);
            return;
        }
        foreach (var toggle in _toggles)
        {
            if (toggle != changed)
                toggle.SetIsOnWithoutNotify(false);
        }
    }
}
