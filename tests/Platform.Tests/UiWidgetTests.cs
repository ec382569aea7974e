/*
 * Exercises the built-in widgets as a player would: slider, toggle, drop-down, scroll list,
 * wrapped label, sliding panel and popup. Each test builds its widgets with UiBuilder, steps a
 * frame so that their screen rectangles can be read, and then sends pointer input to points taken
 * from those rectangles. Results are read from the widget's state and from lists or counters
 * filled by its callbacks, which also shows that no extra callback was raised.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;

public class UiWidgetTests : UiFixture
{
    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_and_reports_changes()
    {
        var canvas = NewCanvas();
        var values = new List<float>();
        var slider = UiBuilder.Slider(canvas.Transform, "Volume", 0f, 10f, 5f, values.Add);
        slider.WholeNumbers = true;
        FrameLoop.Step();
        // The handle moves within its parent, so that rectangle, not the slider's own, maps
        // pointer positions to values: 80 % of its width on a range of 0 to 10 is 8.
        var track = slider.HandleRect!.ParentRect!.ScreenRect;
        var y = track.Center.Y;

        Press(new Vector2(track.XMin + track.Width * 0.8f, y));
        Assert.Equal(8f, slider.Value);
        MoveTo(new Vector2(track.XMin + track.Width * 0.3f, y)); // follows at once, no drag threshold
        Assert.Equal(3f, slider.Value);
        // A pointer 100 px past the right end is clamped to the maximum of 10.
        MoveTo(new Vector2(track.XMax + 100f, y));
        Release(new Vector2(track.XMax + 100f, y));
        Assert.Equal(10f, slider.Value);
        // The release happens at an unchanged value and adds no entry.
        Assert.Equal(new[] { 8f, 3f, 10f }, values);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void A_toggle_flips_on_click()
    {
        var canvas = NewCanvas();
        var changes = new List<bool>();
        var toggle = UiBuilder.Toggle(canvas.Transform, "Music", "Music", false, changes.Add);
        FrameLoop.Step();
        Click(CenterOf(toggle));
        Assert.True(toggle.IsOn);
        // The checkmark has to follow the state, as it is what the player sees.
        Assert.True(toggle.Checkmark!.Enabled);
        Click(CenterOf(toggle));
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void A_dropdown_opens_a_list_over_everything_and_takes_the_chosen_option()
    {
        var canvas = NewCanvas();
        var chosen = new List<int>();
        var dropdown = UiBuilder.Dropdown(canvas.Transform, "Slot", new[] { "Front", "Left", "Right", "Bottom" }, chosen.Add);
        dropdown.Rect.Place(UiAnchor.Top, new Vector2(0f, -100f), new Vector2(400f, 72f));
        // A button right under the drop-down, which the open list covers.
        int under = 0;
        // The list opens downwards over this button, so a click on an item must not fall through
        // to it.
        var below = UiBuilder.Button(canvas.Transform, "Under", "", () => under++);
        below.Rect.Place(UiAnchor.Top, new Vector2(0f, -260f), new Vector2(400f, 160f));
        FrameLoop.Step();
        Assert.Equal("Front", dropdown.CaptionText!.Value);

        Click(CenterOf(dropdown));
        Assert.True(dropdown.IsExpanded);
        // Items are numbered from 0, so "Item 2" is "Right", the third option.
        var item = GameObject.Find("Item 2")!.GetComponent<Button>()!;
        Click(CenterOf(item));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Right", dropdown.SelectedText);
        Assert.Equal("Right", dropdown.CaptionText.Value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(0, under);

        // A press outside the open list closes it without choosing.
        Click(CenterOf(dropdown));
        FrameLoop.Step();
        // A point near the picture's corner, outside both the list and the drop-down.
        Click(new Vector2(5f, 5f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void A_scroll_list_drags_within_its_ends_and_clips_hidden_items_from_the_pointer()
    {
        var canvas = NewCanvas();
        var scroll = UiBuilder.ScrollList(canvas.Transform, "List", spacing: 0f, padding: 0f);
        scroll.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 308f)); // viewport 300 high
        // Without inertia the content stays where the finger leaves it, so the exact offsets below
        // hold.
        scroll.Inertia = false;
        var clicked = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each row; the lambdas would otherwise share the loop variable and all
            // report 10.
            int index = i;
            var item = UiBuilder.Button(scroll.Content!.Transform, "Row " + i, "Row " + i, () => clicked.Add(index));
            item.Rect.SizeDelta = new Vector2(0f, 100f);
        }
        FrameLoop.Step();
        // The pointer moves in screen pixels while the list is laid out in canvas units, so drag
        // distances are multiplied by this factor.
        float s = canvas.ScaleFactor;
        // Ten rows of 100 without spacing or padding. The normalized position is 1 at the top and
        // 0 at the bottom.
        Assert.Equal(1000f, scroll.Content!.Rect.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var row0 = CenterOf(GameObject.Find("Row 0")!.GetComponent<Button>()!);
        // Drag up by 250 canvas units: rows 0-1 leave the top, row 2 half visible.
        Press(row0);
        // A short first move starts the drag before the long one. Its 20 units are not lost: the
        // content ends at the full 250.
        MoveTo(row0 + new Vector2(0f, 20f) * s);
        MoveTo(row0 + new Vector2(0f, 250f) * s);
        Release(row0 + new Vector2(0f, 250f) * s);
        Assert.Empty(clicked); // the drag took the press away from the row
        Assert.Equal(250f, scroll.Content.AnchoredPosition.Y, 1);

        // Row 0 now lies above the viewport, where the pointer must not reach it.
        var row0Now = CenterOf(GameObject.Find("Row 0")!.GetComponent<Button>()!);
        Click(row0Now);
        Assert.Empty(clicked);
        // At offset 250 the viewport shows 250 to 550 of the content, so row 3, from 300 to 400,
        // is fully visible.
        Click(CenterOf(GameObject.Find("Row 3")!.GetComponent<Button>()!));
        Assert.Equal(new[] { 3 }, clicked);

        // Far past the end it stops with the last row at the bottom.
        var at = scroll.Rect.ScreenRect.Center;
        Press(at);
        MoveTo(at + new Vector2(0f, 20f) * s);
        MoveTo(at + new Vector2(0f, 2000f) * s);
        Release(at + new Vector2(0f, 2000f) * s);
        // The content is 1000 high and the viewport 300, so 700 is the furthest offset, however
        // far the finger goes.
        Assert.Equal(700f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        var canvas = NewCanvas();
        var scroll = UiBuilder.ScrollList(canvas.Transform, "List", spacing: 0f, padding: 0f);
        scroll.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 308f));
        for (int i = 0; i < 10; i++)
            UiBuilder.Button(scroll.Content!.Transform, "Row " + i, "Row " + i).Rect.SizeDelta = new Vector2(0f, 100f);
        FrameLoop.Step();
        var at = scroll.Rect.ScreenRect.Center;
        // The input is set by hand because the fixture's Frame has no parameter for the wheel.
        Platform.Input.InputState.BeginFrame();
        Platform.Input.InputState.SetPointer(at, false);
        Platform.Input.InputState.AddScroll(-2f); // towards the user: further down the list
        FrameLoop.Step();
        // A negative wheel step gives a positive offset, since the content moves up to show later
        // rows.
        Assert.Equal(2f * scroll.ScrollSensitivity, scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wrapped_text_breaks_into_lines_that_fit_and_reports_its_height()
    {
        var canvas = NewCanvas();
        var label = UiBuilder.Label(canvas.Transform, "Log", "", 30f, TextAnchor.UpperLeft);
        label.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(300f, 100f));
        label.Wrap = true;
        // Covers three cases at once: breaking at spaces, an explicit line break, and a long word
        // that has no space to break at.
        label.Value = "The quick brown fox jumps over the lazy dog and keeps running\nSupercalifragilisticexpialidocious";
        FrameLoop.Step();
        Assert.True(label.Lines.Count >= 4);
        // The small margin allows for rounding when glyph widths are added up.
        foreach (var line in label.Lines)
            Assert.True(TextMetrics.Width(line, 30f) <= 300f + 0.01f, line);
        // Spaces are removed from both sides because a wrapped line may drop the one it breaks at;
        // what remains proves that no letter was lost, repeated or moved.
        Assert.Equal(string.Join(" ", label.Value.Split('\n', ' ')).Replace(" ", ""), string.Concat(label.Lines).Replace(" ", ""));
        Assert.Equal(label.Lines.Count * TextMetrics.LineHeight(30f), label.PreferredHeight, 2);
    }

    [Fact]
    public void A_curtain_slid_in_by_a_tween_takes_the_pointer_where_it_ends()
    {
        var canvas = NewCanvas();
        var curtain = UiBuilder.Panel(canvas.Transform, "Left");
        // Starts far to the left, so the button inside is not at the canvas centre and the first
        // click hits nothing.
        curtain.Rect.AnchoredPosition = new Vector2(-1280f, 0f);
        int clicks = 0;
        var button = UiBuilder.Button(curtain.Transform, "Inside", "GO", () => clicks++);
        FrameLoop.Step();
        var target = canvas.CanvasToScreen(canvas.Size * 0.5f);
        Click(target);
        Assert.Equal(0, clicks);

        curtain.Rect.TweenAnchorPosX(0f, 0.2f);
        curtain.TweenFade(0.5f, 0.2f);
        // Fifteen frames must outlast the 0.2 s of both tweens, as the asserts expect their end
        // values.
        FrameLoop.Run(15);
        Assert.Equal(0f, curtain.Rect.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, curtain.Color.A, 3);
        Assert.Equal(target.X, CenterOf(button).X, 2);
        // The same screen point now hits the button, so hit testing has to use the moved rectangle
        // and not the one from the first layout. The half-faded curtain does not block its own
        // child.
        Click(target);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_shown_popup_swallows_presses_meant_for_what_lies_behind_it()
    {
        var canvas = NewCanvas();
        int behind = 0, inside = 0;
        var back = UiBuilder.Button(canvas.Transform, "Behind", "Behind", () => behind++);
        back.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 100f), new Vector2(300f, 100f));
        var popup = UiBuilder.Popup(canvas.Transform, "Pause", new Vector2(500f, 400f), "Paused");
        popup.CloseOnBackdrop = true;
        var resume = UiBuilder.Button(popup.Panel!.Transform, "Resume", "Resume", () => inside++);
        resume.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(300f, 90f));
        FrameLoop.Step();
        // Measured before the popup opens; the same point is clicked with the popup open and again
        // after it has closed.
        var behindAt = CenterOf(back);

        popup.Show();
        FrameLoop.Run(12);
        Click(CenterOf(resume));
        Click(CenterOf(popup.Panel)); // on the panel itself: stays open
        Assert.True(popup.IsShown);
        Click(behindAt); // on the backdrop: closes, and the button behind stays untouched
        Assert.False(popup.IsShown);
        Assert.Equal(0, behind);
        Assert.Equal(1, inside);
        // With the popup gone its backdrop must no longer catch presses, so this click reaches the
        // button.
        Click(behindAt);
        Assert.Equal(1, behind);
    }
}
