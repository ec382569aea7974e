/*
 * Checks that a full interface, once warm, allocates no managed memory while the pointer hovers,
 * presses, drags and lets go. The test builds one canvas with several kinds of control, attaches a
 * painter that only counts calls, and plays the same gesture twice. The first round absorbs
 * one-time work, and the second is measured on the current thread.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.UI;

public class UiAllocationTests : UiFixture
{
    [Fact]
    public void A_warm_interface_allocates_nothing_per_frame_while_the_pointer_hovers_and_drags()
    {
        var canvas = NewCanvas();
        var panel = UiBuilder.Panel(canvas.Transform, "Panel");
        UiBuilder.Button(panel.Transform, "Button", "OK").Rect.Place(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(300f, 80f));
        UiBuilder.Slider(panel.Transform, "Slider", 0f, 1f, 0.5f).Rect.Place(UiAnchor.Top, new Vector2(0f, -160f), new Vector2(400f, 44f));
        UiBuilder.Toggle(panel.Transform, "Toggle", "Toggle").Rect.Place(UiAnchor.Top, new Vector2(0f, -240f), new Vector2(400f, 64f));
        var field = UiBuilder.InputField(panel.Transform, "Field", "Type", InputContentType.IntegerNumber);
        field.Rect.Place(UiAnchor.Top, new Vector2(0f, -340f), new Vector2(400f, 72f));
        UiBuilder.Dropdown(panel.Transform, "Dropdown", new[] { "A", "B" }).Rect.Place(UiAnchor.Top, new Vector2(0f, -440f), new Vector2(400f, 72f));
        var list = UiBuilder.ScrollList(panel.Transform, "List");
        list.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(400f, 400f));
        // Twenty rows of 60 units come to 1200, three times the height of the list, so the drag
        // has something to scroll.
        for (int i = 0; i < 20; i++)
            UiBuilder.Button(list.Content!.Transform, "Row " + i, "Row " + i).Rect.SizeDelta = new Vector2(0f, 60f);
        // Drawing nothing keeps a real painter's own allocations out of the result.
        var painter = new NullPainter();
        World.Current.GetSystem<UiSystem>().Painter = painter;
        SoundManager.PlayMusic(new AudioClip("Music", new float[44100]));
        try
        {
            var listCenter = list.Rect.ScreenRect.Center;
            Click(CenterOf(field)); // focused: the caret blinks
            // Called directly and never turned into a delegate, so running it inside the measured
            // stretch creates no object of its own.
            void Gesture()
            {
                for (int i = 0; i < 10; i++)
                    Frame(listCenter + new Vector2(0f, i * 3f), false);
                Press(listCenter);
                // Twenty moves of 6 pixels end at 120, exactly where the release happens, so the
                // pointer doesn't jump on letting go.
                for (int i = 1; i <= 20; i++)
                    MoveTo(listCenter + new Vector2(0f, i * 6f));
                Release(listCenter + new Vector2(0f, 120f));
                // Frames after the release take in whatever the list still does once the drag is
                // over.
                for (int i = 0; i < 30; i++)
                    Frame(listCenter, false);
            }
            Gesture(); // warm-up
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Must be the same gesture as the warm-up: anything done here for the first time could
            // allocate and fail the test.
            Gesture();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            // Without this, an interface that never reached the painter would pass with zero
            // bytes. The count covers both rounds.
            Assert.True(painter.Calls > 1000); // it did draw
        }
        finally
        {
            // Detaches the painter even when an assertion fails.
            World.Current.GetSystem<UiSystem>().Painter = null;
        }
    }

    /// <summary>
    /// Counts each call and keeps none of its arguments, so it adds no allocation to the
    /// measurement.
    /// </summary>
    private sealed class NullPainter : IUiPainter
    {
        public int Calls;

        public void FillRect(Vector2 center, Vector2 size, float rotation, Color color, float cornerRadius) => Calls++;

        public void StrokeRect(Vector2 center, Vector2 size, float rotation, Color color, float thickness, float cornerRadius) => Calls++;

        public void DrawTexture(object texture, Vector2 center, Vector2 size, float rotation, Color tint, Rect2D uv) => Calls++;

        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotation, bool bold) => Calls++;

        public void PushClip(Rect2D rect) => Calls++;

        public void PopClip() => Calls++;
    }
}
