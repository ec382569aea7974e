/*
 * Checks that a UI drag, turned into world space through an orthographic camera, moves a point by
 * exactly the finger's way at two picture sizes. The test stretches a touch area over the canvas,
 * puts a WorldDrag on it and feeds it a press, three moves and a release, one frame each.
 * WorldDrag converts the screen positions to world points and sums their differences, which the
 * asserts compare with the way in units.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

public class UiDragWorldTests : UiFixture
{
    /// <summary>Moves a point by the finger's way in world units, as the battle's drag input does.</summary>
    private sealed class WorldDrag : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public Camera Camera = null!;
        public Vector2 Moved;
        public Vector2 PressWorld;
        private Vector2 _last;

        public void OnBeginDrag(PointerEventData e)
        {
            // The sum starts at the press, not at the current position, so the way covered before
            // the drag was recognised counts too; otherwise Moved would fall short of (3, 3).
            PressWorld = World(e.PressPosition);
            _last = PressWorld;
        }

        public void OnDrag(PointerEventData e)
        {
            var p = World(e.Position);
            Moved += p - _last;
            _last = p;
        }

        public void OnEndDrag(PointerEventData e)
        {
        }

        private Vector2 World(Vector2 screen)
        {
            var w = Camera.ScreenToWorldPoint(new Vector3(screen, 0f));
            return new Vector2(w.X, w.Y);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_drag_moves_by_the_fingers_way_in_world_units_through_the_orthographic_camera(int width, int height)
    {
        Screen.SetSize(width, height);
        var camGo = new GameObject("Battle Camera");
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = camGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f; // 16 world units from the bottom of the picture to the top

        var canvas = NewCanvas();
        var area = UiBuilder.Image(canvas.Transform, "Touch area", Color.Clear);
        area.Rect.Stretch();
        var drag = area.GameObject.AddComponent<WorldDrag>();
        drag.Camera = camera;
        FrameLoop.Step();

        // A height of 960 gives 60 px per unit and 1920 gives 120. The camera looks at the world
        // origin, so one unit left and two below the picture's centre is world (-1, -2).
        float pxPerUnit = height / 16f;
        var start = new Vector2(width * 0.5f, height * 0.5f) + new Vector2(-1f, -2f) * pxPerUnit;
        Press(start);
        MoveTo(start + new Vector2(0.5f, 0f) * pxPerUnit);
        MoveTo(start + new Vector2(2f, 1f) * pxPerUnit);
        MoveTo(start + new Vector2(3f, 3f) * pxPerUnit);
        Release(start + new Vector2(3f, 3f) * pxPerUnit);

        Assert.Equal(-1f, drag.PressWorld.X, 3);
        Assert.Equal(-2f, drag.PressWorld.Y, 3);
        Assert.Equal(3f, drag.Moved.X, 3);
        Assert.Equal(3f, drag.Moved.Y, 3);
    }
}
