using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A text in its rect: size, alignment, colour, optional word wrapping, shadow and outline. The lines
/// are laid out again only when the text, size, width or font measurement changes.
/// </summary>
public sealed class Text : Graphic
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private string _value = "";
    private float _fontSize = 32f;

    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();
    private string? _layoutValue;
    private float _layoutSize = -1f;
    private float _layoutWidth = -1f;
    private bool _layoutWrap;
    private bool _layoutBold;
    private int _layoutVersion = -1;

    /// <summary>The shown text; "\n" starts a new line.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Font size in canvas units (the height of a capital letter is about 0.73 of it).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(1f, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces (or inside long words) to fit the rect's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (x right, y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The laid-out lines for the current rect.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    /// <summary>Width of the widest line, canvas units (unwrapped when wrapping is off).</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            float w = 0f;
            for (int i = 0; i < _lineWidths.Count; i++)
                w = MathF.Max(w, _lineWidths[i]);
            return w;
        }
    }

    /// <summary>Height of all lines at the current width, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _lines.Count * LineHeight;
        }
    }

    /// <summary>The font size used for drawing (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!ShrinkToFit)
                return _fontSize;
            EnsureLayout();
            var rect = Rect.LocalRectCached;
            float width = PreferredWidth;
            float height = PreferredHeight;
            float k = 1f;
            if (width > rect.Width && width > 0f)
                k = MathF.Min(k, rect.Width / width);
            if (height > rect.Height && height > 0f)
                k = MathF.Min(k, rect.Height / height);
            return MathF.Max(MathF.Min(MinFontSize, _fontSize), _fontSize * k);
        }
    }

    private float LineHeight => TextMetrics.LineHeight(_fontSize) * LineSpacing;

    /// <summary>Where a caret before character <paramref name="index"/> of the first line stands, in the text's own space:
    /// x and the vertical centre of the line.</summary>
    public Vector2 GetCaretPosition(int index)
    {
        EnsureLayout();
        var rect = Rect.LocalRectCached;
        float size = EffectiveFontSize;
        float k = size / _fontSize;
        string first = _lines.Count > 0 ? _lines[0] : "";
        index = Math.Clamp(index, 0, first.Length);
        float prefix = index == 0 ? 0f : Ui.MeasureText(first.Substring(0, index), size, Bold);
        float lineWidth = (_lineWidths.Count > 0 ? _lineWidths[0] : 0f) * k;
        float x = LineX(rect, lineWidth) + prefix;
        float top = BlockTop(rect, k);
        return new Vector2(x, top - LineHeight * k * 0.5f);
    }

    protected internal override void Paint(UiPaintContext context)
    {
        EnsureLayout();
        if (_lines.Count == 0)
            return;
        var rect = Rect.LocalRectCached;
        float size = EffectiveFontSize;
        float k = size / _fontSize;
        float lineHeight = LineHeight * k;
        float top = BlockTop(rect, k);
        float glyphPad = (lineHeight - size) * 0.5f;
        var color = DrawColor;
        var shadow = ShadowColor.A > 0f ? ShadowColor * new Color(1f, 1f, 1f, color.A) : Color.Clear;
        var outline = OutlineWidth > 0f && OutlineColor.A > 0f ? OutlineColor * new Color(1f, 1f, 1f, color.A) : Color.Clear;

        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            if (line.Length == 0)
                continue;
            var pos = new Vector2(LineX(rect, _lineWidths[i] * k), top - i * lineHeight - glyphPad);
            if (shadow.A > 0f)
                context.DrawText(line, pos + ShadowOffset, size, shadow, Bold);
            if (outline.A > 0f)
            {
                float o = OutlineWidth;
                context.DrawText(line, pos + new Vector2(-o, 0f), size, outline, Bold);
                context.DrawText(line, pos + new Vector2(o, 0f), size, outline, Bold);
                context.DrawText(line, pos + new Vector2(0f, -o), size, outline, Bold);
                context.DrawText(line, pos + new Vector2(0f, o), size, outline, Bold);
                float d = o * 0.7071f;
                context.DrawText(line, pos + new Vector2(-d, -d), size, outline, Bold);
                context.DrawText(line, pos + new Vector2(d, d), size, outline, Bold);
                context.DrawText(line, pos + new Vector2(-d, d), size, outline, Bold);
                context.DrawText(line, pos + new Vector2(d, -d), size, outline, Bold);
            }
            context.DrawText(line, pos, size, color, Bold);
        }
    }

    private float LineX(Rect2D rect, float lineWidth) => Alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.XMin,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - lineWidth,
        _ => rect.Center.X - lineWidth * 0.5f,
    };

    private float BlockTop(Rect2D rect, float k)
    {
        float blockHeight = MathF.Max(1, _lines.Count) * LineHeight * k;
        return Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMin + blockHeight,
            _ => rect.Center.Y + blockHeight * 0.5f,
        };
    }

    private void EnsureLayout()
    {
        float width = Wrap ? Rect.LocalRectCached.Width : -1f;
        if (ReferenceEquals(_layoutValue, _value) && _layoutSize == _fontSize && _layoutWidth == width &&
            _layoutWrap == Wrap && _layoutBold == Bold && _layoutVersion == Ui.TextMeasureVersion)
            return;
        _layoutValue = _value;
        _layoutSize = _fontSize;
        _layoutWidth = width;
        _layoutWrap = Wrap;
        _layoutBold = Bold;
        _layoutVersion = Ui.TextMeasureVersion;
        _lines.Clear();
        _lineWidths.Clear();
        if (_value.Length == 0)
            return;
        if (_value.IndexOf('\n') < 0 && !Wrap)
        {
            AddLine(_value);
            return;
        }
        var paragraphs = _value.Replace("\r", "").Split('\n');
        foreach (var paragraph in paragraphs)
        {
            if (!Wrap || width <= 0f)
                AddLine(paragraph);
            else
                WrapParagraph(paragraph, width);
        }
    }

    private void AddLine(string line)
    {
        _lines.Add(line);
        _lineWidths.Add(Ui.MeasureText(line, _fontSize, Bold));
    }

    private void WrapParagraph(string paragraph, float width)
    {
        if (Ui.MeasureText(paragraph, _fontSize, Bold) <= width)
        {
            AddLine(paragraph);
            return;
        }
        var words = paragraph.Split(' ');
        string current = "";
        foreach (var rawWord in words)
        {
            string word = rawWord;
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (Ui.MeasureText(candidate, _fontSize, Bold) <= width)
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0)
                AddLine(current);
            // A word wider than the line is broken between characters.
            while (word.Length > 1 && Ui.MeasureText(word, _fontSize, Bold) > width)
            {
                int fit = 1;
                while (fit < word.Length && Ui.MeasureText(word.Substring(0, fit + 1), _fontSize, Bold) <= width)
                    fit++;
                AddLine(word.Substring(0, fit));
                word = word.Substring(fit);
            }
            current = word;
        }
        AddLine(current);
    }
}
