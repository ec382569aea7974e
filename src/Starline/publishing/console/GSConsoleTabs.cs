using Platform.Core;
using Platform.UI;
using Color = Platform.Core.Color;

namespace Vessaro;

/// <summary>
/// The console's tab bar. A tab either brings one of the sliding panels in (the others go back to their
/// parking places) or sends every sliding panel away and scrolls the main view to one of its sections.
/// </summary>
public class GSConsoleTabs : Behaviour
{
    private sealed class Tab
    {
        public Button Button = null!;
        public Image Background = null!;
        public GSSlidePanel? Panel;
        public RectTransform? Section;
    }

    private readonly List<Tab> _tabs = new();
    internal ScrollView _mainView = null!;
    private int _selected = -1;

    public int Selected => _selected;

    public int Count => _tabs.Count;

    public static Color IdleColor => UiTheme.PanelRaised;

    public static Color ChosenColor => UiTheme.AccentStrong;

    /// <summary>A tab that shows a section of the main view.</summary>
    public void AddSection(Button button, RectTransform section) => Add(button, null, section);

    /// <summary>A tab that slides a panel in.</summary>
    public void AddPanel(Button button, GSSlidePanel panel) => Add(button, panel, null);

    public Button GetButton(int index) => _tabs[index].Button;

    public void Select(int index)
    {
        if (index < 0 || index >= _tabs.Count)
            return;
        _selected = index;
        var chosen = _tabs[index];
        foreach (var tab in _tabs)
        {
            tab.Background.Color = tab == chosen ? ChosenColor : IdleColor;
            if (tab.Panel != null && tab.Panel != chosen.Panel)
                tab.Panel.Hide();
        }
        if (chosen.Panel != null)
            chosen.Panel.Show();
        else if (chosen.Section != null)
            ScrollTo(chosen.Section);
    }

    private void Add(Button button, GSSlidePanel? panel, RectTransform? section)
    {
        int index = _tabs.Count;
        _tabs.Add(new Tab { Button = button, Background = (Image)button.TargetGraphic!, Panel = panel, Section = section });
        button.OnClick += () => Select(index);
        panel?.Hide();
    }

    // The section goes to the view's top (the first one with the page's margin above it), as far as the content lets it.
    private void ScrollTo(RectTransform section)
    {
        var content = _mainView.Content!;
        var view = _mainView.Viewport ?? _mainView.Rect;
        section.ComputeNow();
        float excess = content.Size.Y - view.Size.Y;
        float top = -section.AnchoredPosition.Y;
        if (top <= (content.GameObject.GetComponent<StackLayout>()?.PaddingTop ?? 0f))
            top = 0f;
        _mainView.StopMovement();
        _mainView.VerticalNormalizedPosition = excess <= 0f ? 1f : 1f - Math.Clamp(top / excess, 0f, 1f);
    }
}
