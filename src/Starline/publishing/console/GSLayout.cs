using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// The console's building blocks: scrolling pages of rows, rows split into equal cells, and the captioned
/// fields, switches and read-outs that go in them, all in one compact look.
/// </summary>
internal static class GSLayout
{
    public const float ROW_HEIGHT = 72f;
    public const float FIELD_HEIGHT = 60f;
    public const float TITLE_HEIGHT = 44f;
    public const float CELL_GAP = 10f;
    public const float LABEL_SIZE = 22f;
    public const float BUTTON_SIZE = 24f;

    /// <summary>A page that scrolls its rows; add rows under <c>page.Content.Transform</c>.</summary>
    public static ScrollView Page(Transform parent, string name, Color? background = null)
    {
        var page = UiBuilder.ScrollList(parent, name, spacing: 8f, padding: 14f, background: background ?? UiTheme.Panel);
        page.Rect.Stretch();
        return page;
    }

    public static Text Title(Transform content, string text)
    {
        var row = Row(content, text + "Title", TITLE_HEIGHT);
        var title = UiBuilder.Label(row.Transform, "Title", text.ToUpperInvariant(), LABEL_SIZE, TextAnchor.LowerLeft, UiTheme.Accent, bold: true);
        title.Rect.Stretch(4f, 0f, 4f, 4f);
        var rule = UiBuilder.Image(row.Transform, "Rule", UiTheme.PanelOutline);
        rule.RaycastTarget = false;
        rule.Rect.Place(UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0f, 2f));
        return title;
    }

    /// <summary>A full-width row of the given height (its width comes from the page).</summary>
    public static RectTransform Row(Transform content, string name, float height = ROW_HEIGHT)
    {
        var row = UiBuilder.Node(content, name);
        row.SizeDelta = new Vector2(0f, height);
        return row;
    }

    /// <summary>The row split into equal cells side by side.</summary>
    public static RectTransform[] Cells(RectTransform row, int count)
    {
        var cells = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            var cell = UiBuilder.Node(row.Transform, "Cell" + i);
            cell.SetAnchors(new Vector2((float)i / count, 0f), new Vector2((float)(i + 1) / count, 1f));
            cell.Pivot = new Vector2(0.5f, 0.5f);
            float left = i == 0 ? 0f : CELL_GAP * 0.5f;
            float right = i == count - 1 ? 0f : CELL_GAP * 0.5f;
            cell.SizeDelta = new Vector2(-(left + right), 0f);
            cell.AnchoredPosition = new Vector2((left - right) * 0.5f, 0f);
            cells[i] = cell;
        }
        return cells;
    }

    /// <summary>A row of buttons sharing the width, each with its own handler.</summary>
    public static Button[] Buttons(Transform content, string name, params (string Name, string Label, Action OnClick)[] buttons) =>
        Buttons(content, name, ROW_HEIGHT, buttons);

    public static Button[] Buttons(Transform content, string name, float height, params (string Name, string Label, Action OnClick)[] buttons)
    {
        var cells = Cells(Row(content, name, height), buttons.Length);
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
            made[i] = Button(cells[i], buttons[i].Name, buttons[i].Label, buttons[i].OnClick);
        return made;
    }

    public static Button Button(RectTransform cell, string name, string label, Action? onClick, UiButtonStyle style = UiButtonStyle.Secondary)
    {
        var button = UiBuilder.Button(cell.Transform, name, label, onClick, style, BUTTON_SIZE);
        button.Rect.Stretch();
        return button;
    }

    /// <summary>A caption on the left and an input field filling the rest of the row.</summary>
    public static InputField Field(Transform content, string name, string caption,
        InputContentType contentType = InputContentType.Standard, float captionWidth = 170f, float height = FIELD_HEIGHT)
    {
        var row = Row(content, name + "Row", height);
        var label = UiBuilder.Label(row.Transform, "Caption", caption, LABEL_SIZE, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        label.Rect.Place(UiAnchor.StretchLeft, new Vector2(4f, 0f), new Vector2(captionWidth - 8f, 0f));
        var field = UiBuilder.InputField(row.Transform, name, "", contentType);
        field.Rect.Stretch(captionWidth, 0f, 0f, 0f);
        var text = field.TextComponent!;
        text.FontSize = LABEL_SIZE;
        // Long texts (JSON records) shrink to stay inside the field.
        text.ShrinkToFit = true;
        text.MinFontSize = 13f;
        return field;
    }

    /// <summary>A switch with its label, filling the cell.</summary>
    public static Toggle Toggle(RectTransform cell, string name, string label, Action<bool> onChanged)
    {
        var toggle = UiBuilder.Toggle(cell.Transform, name, label, false, onChanged);
        toggle.Rect.Stretch();
        var caption = toggle.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (caption != null)
        {
            caption.FontSize = LABEL_SIZE;
            caption.ShrinkToFit = true;
            caption.Rect.Stretch(6f, 0f, 100f, 0f);
        }
        return toggle;
    }

    /// <summary>A small caption over a read-out value; returns the value's text.</summary>
    public static Text Stat(RectTransform cell, string name, string caption)
    {
        var box = UiBuilder.Image(cell.Transform, name, UiTheme.Field, null, UiTheme.FieldRadius);
        box.RaycastTarget = false;
        box.Rect.Stretch();
        var label = UiBuilder.Label(box.Transform, "Caption", caption, 18f, TextAnchor.UpperCenter, UiTheme.TextMuted);
        label.Rect.Stretch(6f, 6f, 6f, 0f);
        var value = UiBuilder.Label(box.Transform, "Value", "-", 30f, TextAnchor.LowerCenter, UiTheme.Gold, bold: true);
        value.Rect.Stretch(6f, 0f, 6f, 6f);
        return value;
    }

    /// <summary>A wrapped line of muted text of the given height.</summary>
    public static Text Note(Transform content, string name, string text, float height = 40f)
    {
        var row = Row(content, name, height);
        var note = UiBuilder.Label(row.Transform, "Text", text, 20f, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        note.Wrap = true;
        note.Rect.Stretch(4f, 0f, 4f, 0f);
        return note;
    }
}
