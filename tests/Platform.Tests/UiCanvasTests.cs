/*
 * Checks where canvas elements land on screen and which of them gets a click. Each test lays out
 * buttons or panels in canvas units, runs a frame so that the layout takes effect, and then
 * compares ScreenRect in pixels or clicks at worked-out points. Canvas units become pixels through
 * ScaleFactor, so expected values are multiplied by it.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

public class UiCanvasTests : UiFixture
{
    /// <summary>
    /// The scale is the smaller of width / 720 and height / 1280. At 1280 by 720 these are about
    /// 1.78 and 0.5625, so the height wins.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.75f)]
    [InlineData(1080, 1920, 1.5f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(1280, 720, 0.5625f)] // wider than tall: the reference height decides
    public void A_button_lands_where_its_anchors_say_and_takes_clicks_only_there(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        var canvas = NewCanvas();
        int clicks = 0;
        var button = UiBuilder.Button(canvas.Transform, "Corner", "OK", () => clicks++);
        button.Rect.Place(UiAnchor.TopRight, new Vector2(-40f, -40f), new Vector2(200f, 100f));
        FrameLoop.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Screen y grows upwards, so an offset of -40 from the top right corner moves down and
        // left. At 540 by 960 the right edge is at 540 - 30 = 510 and the width is 150.
        var r = button.Rect.ScreenRect;
        Assert.Equal(width - 40f * scale, r.XMax, 2);
        Assert.Equal(height - 40f * scale, r.YMax, 2);
        Assert.Equal(200f * scale, r.Width, 2);
        Assert.Equal(100f * scale, r.Height, 2);

        // Two pixels outside the left and the bottom edge must miss, and two pixels inside that
        // corner must hit, so the hit area is tied to the drawn rectangle.
        Click(new Vector2(r.XMin - 2f, r.Center.Y));
        Click(new Vector2(r.Center.X, r.YMin - 2f));
        Assert.Equal(0, clicks);
        Click(new Vector2(r.XMin + 2f, r.YMin + 2f));
        Click(r.Center);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Stretched_rects_follow_a_resized_picture()
    {
        var canvas = NewCanvas();
        var panel = UiBuilder.Panel(canvas.Transform, "Bottom half");
        panel.Rect.SetAnchors(Vector2.Zero, new Vector2(1f, 0.5f));
        // With stretched anchors the size is relative to the anchored area, so -20 makes the panel
        // 20 units smaller than that area in each direction.
        panel.Rect.SizeDelta = new Vector2(-20f, -20f);
        FrameLoop.Step();
        var small = panel.Rect.ScreenRect;
        Screen.SetSize(1080, 1920);
        // The new screen size reaches the rectangles with the next frame.
        FrameLoop.Step();
        var large = panel.Rect.ScreenRect;

        // 10 canvas units of margin each side: 7.5 px at 0.75, 15 px at 1.5.
        Assert.Equal(7.5f, small.XMin, 2);
        Assert.Equal(480f - 7.5f, small.YMax, 2);
        Assert.Equal(15f, large.XMin, 2);
        Assert.Equal(960f - 15f, large.YMax, 2);
        Assert.Equal(small.Width * 2f, large.Width, 2);
    }

    [Fact]
    public void The_pointer_reaches_the_topmost_graphic_by_canvas_order_then_hierarchy()
    {
        // The canvas with the lower order is made first, and the first button goes on the higher
        // one, so order of creation can't produce the expected result by luck in both cases.
        var low = NewCanvas(sortOrder: 5);
        var high = NewCanvas(sortOrder: 10);
        var hits = new List<string>();
        // Made first but on the higher canvas: it must still be on top.
        // Its label covers the press point and lets the press through to the button.
        var top = UiBuilder.Button(high.Transform, "Top", "TOP", () => hits.Add("top"));
        top.Rect.Place(UiAnchor.Center, new Vector2(-100f, 0f), new Vector2(200f, 200f));
        var under = UiBuilder.Button(low.Transform, "Under", "", () => hits.Add("under"));
        under.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400f, 200f));
        // On the same canvas the later sibling covers the earlier one.
        var later = UiBuilder.Button(low.Transform, "Later", "", () => hits.Add("later"));
        later.Rect.Place(UiAnchor.Center, new Vector2(150f, 0f), new Vector2(100f, 100f));
        FrameLoop.Step();

        var center = low.CanvasToScreen(low.Size * 0.5f);
        // Offsets from the centre in canvas units: "top" spans x from -200 to 0, "under" -200 to
        // 200 and "later" 100 to 200. So -150 lies on two buttons, 50 only on "under", and 150 on
        // two again.
        Click(center + new Vector2(-150f, 0f) * low.ScaleFactor);
        Click(center + new Vector2(50f, 0f) * low.ScaleFactor);
        Click(center + new Vector2(150f, 0f) * low.ScaleFactor);
        // Still within "later" sideways, but it reaches only 50 up while "under" reaches 100, so a
        // height of 90 falls through to "under".
        Click(center + new Vector2(150f, 90f) * low.ScaleFactor);
        Assert.Equal(new[] { "top", "under", "later", "under" }, hits);
    }

    [Fact]
    public void A_turned_and_scaled_parent_turns_the_hit_area_with_it()
    {
        var canvas = NewCanvas();
        var holder = UiBuilder.Node(canvas.Transform, "Holder");
        holder.SizeDelta = new Vector2(400f, 100f);
        holder.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        holder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        int clicks = 0;
        var button = UiBuilder.Button(holder.Transform, "Bar", "", () => clicks++);
        // The button fills its holder and has no turn or scale of its own; both must come from the
        // parent.
        button.Rect.Stretch();
        FrameLoop.Step();

        // 400 × 100 turned upright and halved: 50 wide, 200 tall (canvas units) about the centre.
        var c = canvas.CanvasToScreen(canvas.Size * 0.5f);
        float s = canvas.ScaleFactor;
        // Up by 90 is inside the upright bar, which reaches 100. Sideways by 90 is outside its 25,
        // yet would hit if the turn were ignored, since the bar would then reach 100 to each side.
        Click(c + new Vector2(0f, 90f) * s);
        Click(c + new Vector2(90f, 0f) * s);
        Assert.Equal(1, clicks);
        // The screen rectangle has upright sides; after a quarter turn it fits the bar exactly,
        // with width and height swapped.
        var r = button.Rect.ScreenRect;
        Assert.Equal(50f * s, r.Width, 2);
        Assert.Equal(200f * s, r.Height, 2);
    }
}
