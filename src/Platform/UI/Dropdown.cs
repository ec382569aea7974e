using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Shows its chosen option; a click opens a list of all options (on its own canvas above everything,
/// scrolling when long), a click on an option chooses it, a click outside closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const int ListSortOrder = 30000;

    private readonly List<string> _options = new();
    private int _value;
    private Canvas? _list;

    public event Action<int>? OnValueChanged;

    /// <summary>The option texts; call <see cref="RefreshShownValue"/> after changing the list directly.</summary>
    public List<string> Options => _options;

    /// <summary>The chosen option's index (clamped to the options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The chosen option's text, or "" without options.</summary>
    public string SelectedText => _value >= 0 && _value < _options.Count ? _options[_value] : "";

    /// <summary>Shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of one option in the list, canvas units.</summary>
    public float ItemHeight { get; set; } = 64f;

    /// <summary>Options shown before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public bool IsExpanded => _list != null;

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOption(string option)
    {
        _options.Add(option);
        RefreshShownValue();
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void RefreshShownValue()
    {
        _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        if (CaptionText != null)
            CaptionText.Value = SelectedText;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>Opens the list below the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0)
            return;
        var own = Rect.Canvas;
        var canvas = UiBuilder.Canvas(Name + " List", ListSortOrder);
        if (own != null)
        {
            canvas.ReferenceResolution = own.ReferenceResolution;
            canvas.ScaleMode = own.ScaleMode;
            canvas.MatchWidthOrHeight = own.MatchWidthOrHeight;
            if (own.ScaleMode == CanvasScaleMode.ConstantPixelSize)
                canvas.ScaleFactor = own.ScaleFactor;
        }
        _list = canvas;

        var blocker = UiBuilder.Image(canvas.Transform, "Blocker", Color.Clear);
        blocker.Rect.Stretch();
        blocker.GameObject.AddComponent<Button>().OnClick += Hide;

        var at = Rect.Rect2D;
        float visible = MathF.Min(_options.Count, MathF.Max(1, MaxVisibleItems));
        float height = visible * ItemHeight + (visible - 1) * 4f + 16f;
        bool below = at.YMin - height - 6f >= 0f || at.YMax + height + 6f > canvas.Size.Y;
        var scroll = UiBuilder.ScrollList(canvas.Transform, "Options", 4f, 8f, UiTheme.PanelRaised);
        scroll.GetComponent<Image>()!.OutlineColor = UiTheme.Accent.WithAlpha(0.7f);
        scroll.GetComponent<Image>()!.OutlineWidth = 2f;
        scroll.Rect.AnchorMin = scroll.Rect.AnchorMax = Vector2.Zero;
        scroll.Rect.Pivot = below ? new Vector2(0f, 1f) : Vector2.Zero;
        scroll.Rect.AnchoredPosition = below ? new Vector2(at.XMin, at.YMin - 6f) : new Vector2(at.XMin, at.YMax + 6f);
        scroll.Rect.SizeDelta = new Vector2(at.Width, height);

        float fontSize = CaptionText?.FontSize ?? UiTheme.BodySize;
        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            bool chosen = i == _value;
            var item = UiBuilder.Button(scroll.Content!.Transform, "Item " + i, _options[i], () => Choose(index),
                chosen ? UiButtonStyle.Primary : UiButtonStyle.Ghost, fontSize);
            item.Rect.SizeDelta = new Vector2(0f, ItemHeight);
            var bg = item.GetComponent<Image>()!;
            bg.OutlineWidth = 0f;
            bg.CornerRadius = 10f;
            if (!chosen)
            {
                // A faint plate that lights up under the pointer and when pressed.
                bg.Color = Color.White.WithAlpha(0.04f);
                var colors = ColorBlock.Default;
                colors.Highlighted = new Color(1f, 1f, 1f, 3f);
                colors.Pressed = new Color(1f, 1f, 1f, 5f);
                item.Colors = colors;
            }
            var label = item.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Bold = chosen;
            label.Color = chosen ? Color.White : UiTheme.TextColor;
        }

        // Start with the chosen option in view.
        float offset = _value * (ItemHeight + 4f);
        float excess = MathF.Max(0f, _options.Count * (ItemHeight + 4f) - 4f + 16f - height);
        if (excess > 0f)
            scroll.VerticalNormalizedPosition = 1f - Math.Clamp(offset / excess, 0f, 1f);
    }

    public void Hide()
    {
        if (_list == null)
            return;
        var list = _list;
        _list = null;
        list.GameObject.SetActive(false);
        GameObject.Destroy(list.GameObject);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify)
            OnValueChanged?.Invoke(v);
    }
}
