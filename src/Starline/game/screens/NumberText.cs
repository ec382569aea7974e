using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A whole number shown as a row of digits, each its own text holding one of eleven shared one-character
/// strings. A score that changes with every kill is shown again without building a string, so the battle's
/// display allocates nothing. The row is laid out again only when the number or the font's measure changes.
/// </summary>
public sealed class NumberText : Behaviour
{
    public const int MAX_CELLS = 11; // ten digits and a sign

    private static readonly string[] _glyphs = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "-" };

    internal Text[] _cells = Array.Empty<Text>();
    internal TextAnchor _alignment = TextAnchor.MiddleCenter;

    private readonly int[] _shown = new int[MAX_CELLS];
    private readonly float[] _advances = new float[11];
    private int _count;
    private int _value;
    private bool _hasValue;
    private int _layoutVersion = -1;
    private float _layoutWidth = -1f;

    public int Value => _value;

    /// <summary>The digits as shown, for tests and logs.</summary>
    public string Shown
    {
        get
        {
            var chars = new char[_count];
            for (int i = 0; i < _count; i++)
                chars[i] = _glyphs[_shown[i]][0];
            return new string(chars);
        }
    }

    /// <summary>A number row in <paramref name="parent"/>, filling it until placed, with the text look of the cells.</summary>
    public static NumberText Create(Transform parent, string name, float fontSize, Color color, TextAnchor alignment, bool bold = true)
    {
        var root = UiBuilder.Node(parent, name);
        root.Stretch();
        var number = root.GameObject.AddComponent<NumberText>();
        number._alignment = alignment;
        number._cells = new Text[MAX_CELLS];
        for (int i = 0; i < MAX_CELLS; i++)
        {
            var cell = UiBuilder.Label(root.Transform, "Digit" + i, "", fontSize, TextAnchor.MiddleCenter, color, bold);
            cell.Rect.AnchorMin = cell.Rect.AnchorMax = new Vector2(0f, 0.5f);
            cell.Rect.Pivot = new Vector2(0f, 0.5f);
            cell.GameObject.SetActive(false);
            number._cells[i] = cell;
        }
        number.SetValue(0);
        return number;
    }

    public void SetValue(int value)
    {
        if (_hasValue && value == _value)
            return;
        _hasValue = true;
        _value = value;
        _count = 0;
        long v = value;
        bool negative = v < 0;
        if (negative)
            v = -v;
        // Digits come out last first; they are reversed below.
        do
        {
            _shown[_count++] = (int)(v % 10);
            v /= 10;
        }
        while (v > 0 && _count < MAX_CELLS);
        if (negative && _count < MAX_CELLS)
            _shown[_count++] = 10;
        Array.Reverse(_shown, 0, _count);
        for (int i = 0; i < _cells.Length; i++)
        {
            bool used = i < _count;
            if (used)
                _cells[i].Value = _glyphs[_shown[i]];
            if (_cells[i].GameObject.ActiveSelf != used)
                _cells[i].GameObject.SetActive(used);
        }
        Layout();
    }

    /// <summary>Sets the look of every cell: colour, shadow and outline.</summary>
    public void SetLook(Color color, Color shadow, Color outline, float outlineWidth)
    {
        foreach (var cell in _cells)
        {
            cell.Color = color;
            cell.ShadowColor = shadow;
            cell.OutlineColor = outline;
            cell.OutlineWidth = outlineWidth;
        }
    }

    protected override void LateUpdate()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (TextMetrics.Version != _layoutVersion || (rect != null && rect.Rect.Width != _layoutWidth))
            Layout();
    }

    private void Layout()
    {
        if (_cells.Length == 0)
            return;
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null)
            return;
        var first = _cells[0];
        float size = first.FontSize;
        if (_layoutVersion != TextMetrics.Version)
        {
            // The glyphs are measured once per font change, not per number.
            _layoutVersion = TextMetrics.Version;
            for (int g = 0; g < _glyphs.Length; g++)
                _advances[g] = TextMetrics.Width(_glyphs[g], size, first.Bold);
        }
        var local = rect.Rect;
        _layoutWidth = local.Width;
        float height = TextMetrics.LineHeight(size);
        float total = 0f;
        for (int i = 0; i < _count; i++)
            total += _advances[_shown[i]];
        float x = _alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => local.Width - total,
            _ => (local.Width - total) * 0.5f,
        };
        float y = _alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => local.Height * 0.5f - height * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height * 0.5f - local.Height * 0.5f,
            _ => 0f,
        };
        for (int i = 0; i < _count; i++)
        {
            float w = _advances[_shown[i]];
            var cell = _cells[i].Rect;
            cell.SizeDelta = new Vector2(w + 2f, height);
            cell.AnchoredPosition = new Vector2(x - 1f, y);
            x += w;
        }
    }
}
