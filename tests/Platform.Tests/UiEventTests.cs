/*
 * Pins down how pointer input becomes begin, drag, end and click events, and how buttons behave
 * when they are disabled or hidden, even by their own click. Small recording components sit on
 * real widgets and log the calls they get; the tests drive the pointer through the fixture, one
 * frame per step, then compare the logs. The order of events matters as much as their number, so
 * the logs are compared as whole sequences.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

public class UiEventTests : UiFixture
{
    /// <summary>
    /// Takes both drag and click events, so a test can tell from one list which of the two a press
    /// turned into.
    /// </summary>
    private sealed class DragRecorder : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public Vector2 BeginPress;
        public Vector2 BeginPosition;
        public Vector2 LastPress;
        public Vector2 LastPosition;
        public Vector2 DeltaSum;
        public Vector2 EndPosition;

        public void OnBeginDrag(PointerEventData e)
        {
            Events.Add("begin");
            BeginPress = e.PressPosition;
            BeginPosition = e.Position;
        }

        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            LastPress = e.PressPosition;
            LastPosition = e.Position;
            DeltaSum += e.Delta;
        }

        public void OnEndDrag(PointerEventData e)
        {
            Events.Add("end");
            EndPosition = e.Position;
        }

        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    private sealed class ClickCounter : UiBehaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>
    /// The counter shares its object with the button, whose own handler deactivates that object
    /// during the click. The click must still be delivered to the counter.
    /// </summary>
    [Fact]
    public void A_click_that_hides_its_own_button_still_reaches_the_other_handlers_on_it()
    {
        var canvas = NewCanvas();
        // Declared before it is built because the lambda refers to it; the lambda runs on a click,
        // when the variable is already set.
        Button? button = null;
        button = UiBuilder.Button(canvas.Transform, "Close", "Close", () => button!.GameObject.SetActive(false));
        var sound = button.GameObject.AddComponent<ClickCounter>();
        FrameLoop.Step();

        Click(CenterOf(button));

        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal(1, sound.Clicks);
    }

    private DragRecorder FullScreenDragArea()
    {
        var canvas = NewCanvas();
        var area = UiBuilder.Image(canvas.Transform, "Touch area", Color.Clear);
        area.Rect.Stretch();
        var recorder = area.GameObject.AddComponent<DragRecorder>();
        FrameLoop.Step();
        return recorder;
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_carries_press_and_current_positions()
    {
        var drag = FullScreenDragArea();
        var start = new Vector2(100f, 200f);
        Press(start);
        MoveTo(start + new Vector2(6f, 0f)); // under the 10 px threshold
        Assert.Empty(drag.Events);

        MoveTo(start + new Vector2(30f, 10f));
        // The frame that crosses the threshold raises both begin and drag, so the first movement
        // is not held back until the next frame.
        Assert.Equal(new[] { "begin", "drag" }, drag.Events);
        Assert.Equal(start, drag.BeginPress);
        Assert.Equal(start + new Vector2(30f, 10f), drag.BeginPosition);

        // This frame's delta is (30, -50). With (24, 10) from the frame before, the sum is (54,
        // -40): the first 6 px, moved before the drag began, are left out.
        MoveTo(start + new Vector2(60f, -40f));
        MoveTo(start + new Vector2(60f, -40f)); // no movement, no drag event
        Release(start + new Vector2(60f, -40f));
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, drag.Events);
        Assert.Equal(start, drag.LastPress);
        Assert.Equal(start + new Vector2(60f, -40f), drag.LastPosition);
        Assert.Equal(start + new Vector2(60f, -40f), drag.EndPosition);
        // The deltas of the drag events add up to the way from the first drag frame's start.
        Assert.Equal(new Vector2(60f, -40f) - new Vector2(6f, 0f), drag.DeltaSum);
    }

    [Fact]
    public void A_press_that_stays_under_the_threshold_is_a_click_not_a_drag()
    {
        var drag = FullScreenDragArea();
        Press(new Vector2(300f, 300f));
        // An offset of (5, 3) is about 5.8 px long, below the 10 px threshold, so the release
        // still counts as a click.
        MoveTo(new Vector2(305f, 303f));
        Release(new Vector2(305f, 303f));
        Assert.Equal(new[] { "click" }, drag.Events);
    }

    [Theory]
    [InlineData("interactable")]
    [InlineData("group")]
    [InlineData("inactive")]
    public void A_disabled_button_ignores_clicks_until_enabled_again(string how)
    {
        var canvas = NewCanvas();
        var panel = UiBuilder.Panel(canvas.Transform, "Panel");
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        int clicks = 0;
        var button = UiBuilder.Button(panel.Transform, "Buy", "BUY", () => clicks++);
        FrameLoop.Step();
        // Taken while the button is still active, because the same point is clicked again after it
        // has been switched off.
        var at = CenterOf(button);

        // Switches the button by one of three routes: its own flag, the group on the parent panel,
        // or the active state of its object.
        void Switch(bool on)
        {
            switch (how)
            {
                case "interactable": button.Interactable = on; break;
                case "group": group.Interactable = on; break;
                default: button.GameObject.SetActive(on); break;
            }
        }

        Switch(false);
        Click(at);
        // The direct call has to be refused like the pointer click, so the disabled check cannot
        // live in the pointer path alone.
        button.Click();
        Assert.Equal(0, clicks);
        if (how != "inactive")
            Assert.Equal(SelectionState.Disabled, button.CurrentState);

        Switch(true);
        Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_hidden_by_its_own_click_does_not_click_twice_or_block_the_next_one()
    {
        var canvas = NewCanvas();
        var log = new List<string>();
        Button? first = null;
        first = UiBuilder.Button(canvas.Transform, "First", "1", () => { log.Add("first"); first!.GameObject.SetActive(false); });
        var second = UiBuilder.Button(canvas.Transform, "Second", "2", () => log.Add("second"));
        // Both buttons lie at the same place, and sibling index 0 puts the second behind the
        // first. The first click hides the front button, so the next one at the same point must
        // reach the button behind.
        second.Transform.SetSiblingIndex(0);
        FrameLoop.Step();
        var at = CenterOf(first);
        Click(at);
        Click(at);
        Assert.Equal(new[] { "first", "second" }, log);
    }
}
