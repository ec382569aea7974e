using Platform.Core;
using Platform.UI;

namespace Vessaro;

/// <summary>Puts the localised text of its key into the text on its own object, once before the first frame.</summary>
public class TextLocalizer : Behaviour
{
    internal Text? _target;
    internal string _key = "";

    protected override void Awake() => _target = GetComponent<Text>();

    protected override void Start()
    {
        if (_target == null || string.IsNullOrEmpty(_key))
            return;
        var table = BuiltinLocalization.Instance;
        if (table != null)
            _target.Value = table.GetValue(_key);
    }
}
