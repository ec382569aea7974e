using System.Globalization;
using Platform.Core;
using Platform.UI;

/// <summary>One entry of the upgrade list: the item's name as authored and its current level.</summary>
public class UpgradeItemCell : Behaviour
{
    public const string LEVEL_PREFIX = "Lv ";

    internal Text? _name;
    internal Text? _lv;
    internal Transform? _container;

    /// <summary>The frame lit while this entry is the selected one.</summary>
    internal GameObject? _selection;

    private int _shownLevel = -1;

    public string ItemName => _name?.Value ?? "";

    public void SetLevel(int lv)
    {
        // The text is rebuilt only when the number changes.
        if (_lv == null || lv == _shownLevel)
            return;
        _shownLevel = lv;
        _lv.Value = LEVEL_PREFIX + lv.ToString(CultureInfo.InvariantCulture);
    }

    public void SetSelected(bool selected) => _selection?.SetActive(selected);
}
