using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>Presses and releases that fall between two frames still reach the button they happened on.</summary>
public class UiQuickClickTests : UiFixture
{
    private (Button Left, Button Right, List<string> Clicks) TwoButtons()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var left = UiBuilder.Button(canvas.Transform, "Left", "L", () => clicks.Add("left"));
        left.Rect.Place(UiAnchor.Center, new Vector2(-150f, 0f), new Vector2(200f, 100f));
        var right = UiBuilder.Button(canvas.Transform, "Right", "R", () => clicks.Add("right"));
        right.Rect.Place(UiAnchor.Center, new Vector2(150f, 0f), new Vector2(200f, 100f));
        FrameLoop.Step();
        return (left, right, clicks);
    }

    /// <summary>One frame's input: the edges in order ("d" down, "u" up, then L or R for where), then the held state.</summary>
    private void FrameWith(string edges, Button left, Button right)
    {
        Platform.Input.InputState.BeginFrame();
        var input = World.Current.GetSystem<Platform.Input.InputSystem>();
        foreach (var edge in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = CenterOf(edge[1] == 'L' ? left : right);
            if (edge[0] == 'd')
                input.PressPointer(at);
            else
                input.ReleasePointer(at);
        }
        FrameLoop.Step();
    }

    [Theory]
    [InlineData("dL uL", "left")]
    [InlineData("dL uL dL uL dL uL", "left left left")] // three quick clicks in one long frame
    [InlineData("dL uR", "")] // down on one, up on the other: no click
    [InlineData("dR uR dL", "right")] // a click, then a press that is still held
    public void EveryClickWithinAFrameCounts(string edges, string expected)
    {
        var (left, right, clicks) = TwoButtons();
        FrameWith(edges, left, right);
        Assert.Equal(expected, string.Join(" ", clicks));
    }

    [Fact]
    public void APressHeldOverTheFrameClicksWhenItIsLetGo()
    {
        var (left, right, clicks) = TwoButtons();
        FrameWith("dR uR dL", left, right);
        FrameWith("", left, right);
        Assert.Equal("right", string.Join(" ", clicks));
        FrameWith("uL", left, right);
        Assert.Equal("right left", string.Join(" ", clicks));
    }
}
