/*
 * Creates the node tree of the spin panel and wires it to a PN_Roulette component, which is added
 * first because the buttons bind to its methods and the finished parts are stored in its fields.
 * What has to turn hangs under the wheel node, kept in _spinRoot, while the pointer and the prize
 * text hang under the stage and stay still. Build only sets up the starting state and returns the
 * sheet's object.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Builds the roulette sub-panel: the wheel of eight prize segments under a fixed pointer, the countdown to
/// the next free spin, and the free and the ad spin buttons.
/// </summary>
public static class LobbyRouletteView
{
    /// <summary>
    /// Has to agree with the eight slices that LobbyIcons.PaintWheel draws and with
    /// PN_Roulette.SEGMENT_ANGLE, since eight segments of 45° fill the circle.
    /// </summary>
    public const int SEGMENTS = 8;
    public const float WHEEL_SIZE = 580f;

    public static GameObject Build(Transform canvas, PN_Lobby lobby)
    {
        var sheet = LobbyUi.Sheet(canvas, "PN_Roulette", "LUCKY SPIN", lobby.OnClickBack, LobbyScene.TOP_BAR);
        var panel = sheet.GameObject.AddComponent<PN_Roulette>();

        var stage = UiBuilder.Node(sheet.Transform, "WheelStage");
        stage.Place(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        var wheel = LobbyUi.Icon(stage.Transform, "Wheel", LobbyIcons.Wheel, new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        wheel.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        panel._spinRoot = wheel.Transform;

        panel._gold = new Text?[SEGMENTS];
        for (int i = 0; i < SEGMENTS; i++)
        {
            // Segment i sits i × 45° clockwise from the top, so that the wheel turned by i × 45° shows it under the pointer.
            float heading = -i * PN_Roulette.SEGMENT_ANGLE;
            // The direction is the up vector turned by heading. For i = 2 the heading is -90°,
            // which gives (1, 0), the right-hand side. The slot gets the same rotation, so its
            // amount reads upright once the wheel has turned by the opposite angle.
            float radians = heading * Mathx.Deg2Rad;
            var dir = new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
            var slot = UiBuilder.Node(wheel.Transform, "Prize" + i);
            // The slot centre lies 580 × 0.3 = 174 units from the middle, so it follows
            // WHEEL_SIZE, whereas the slot's own size is fixed.
            slot.Place(UiAnchor.Center, dir * (WHEEL_SIZE * 0.3f), new Vector2(140f, 110f));
            slot.Transform.LocalEulerAngles = new Vector3(0f, 0f, heading);
            var coin = LobbyUi.Icon(slot.Transform, "Coin", LobbyIcons.Gold, new Vector2(40f, 40f));
            coin.Rect.Place(UiAnchor.Top, new Vector2(0f, -2f), new Vector2(40f, 40f));
            var label = LobbyUi.Label(slot.Transform, "Amount", PN_Roulette.FALLBACK_LABEL, 34f, TextAnchor.MiddleCenter, LobbyArt.Text);
            label.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 16f), new Vector2(136f, 44f));
            label.OutlineColor = new Color(0.05f, 0.02f, 0.15f, 0.95f);
            label.OutlineWidth = 3f;
            panel._gold[i] = label;
        }

        var pointer = LobbyUi.Icon(stage.Transform, "Pointer", LobbyIcons.Pointer, new Vector2(96f, 96f));
        pointer.Rect.Place(UiAnchor.Top, new Vector2(0f, 44f), new Vector2(96f, 96f));

        var prize = LobbyUi.Label(stage.Transform, "Prize", "", 96f, TextAnchor.MiddleCenter, LobbyArt.Gold);
        prize.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(520f, 130f));
        prize.OutlineColor = new Color(0.45f, 0.15f, 0.02f, 1f);
        prize.OutlineWidth = 6f;
        // Hidden from the start; the panel holds the reference through _prizeText.
        prize.GameObject.SetActive(false);
        panel._prizeText = prize;

        var countdown = LobbyUi.Label(sheet.Transform, "NextTime", "60:00", 40f, TextAnchor.MiddleCenter, LobbyArt.Text);
        countdown.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 214f), new Vector2(400f, 50f));
        // A child of the countdown, so it moves and hides together with it.
        var caption = LobbyUi.Label(countdown.Transform, "Caption", "NEXT FREE SPIN", 22f, TextAnchor.MiddleCenter, LobbyArt.Muted);
        caption.Rect.Place(UiAnchor.Top, new Vector2(0f, 30f), new Vector2(400f, 30f));
        panel._nextTime = countdown;

        var free = LobbyUi.Button(sheet.Transform, "FreeSpinButton", "FREE SPIN", panel.OnClickStartFreeSpin, LobbyUi.Tone.Gold, 34f, 28f);
        // Centres at -160 and 160 with a width of 300 leave a gap of 20 between the two buttons.
        free.Rect.Place(UiAnchor.Bottom, new Vector2(-160f, 60f), new Vector2(300f, 112f));
        WithIcon(free, LobbyIcons.Sparkle);
        panel._freeSpinBtn = free;
        var ad = LobbyUi.Button(sheet.Transform, "AdSpinButton", "AD SPIN", panel.OnClickStartAdSpin, LobbyUi.Tone.Violet, 34f, 28f);
        ad.Rect.Place(UiAnchor.Bottom, new Vector2(160f, 60f), new Vector2(300f, 112f));
        WithIcon(ad, LobbyIcons.Ad);
        panel._adSpinBtn = ad;
        return sheet.GameObject;
    }

    private static void WithIcon(Button button, Platform.Rendering.Texture2D texture)
    {
        var caption = LobbyUi.Caption(button);
        // The inset of 84 makes room for the icon, which begins at 22 and is 56 wide, so it ends
        // at 78.
        caption.Rect.Stretch(84f, 4f, 18f, 6f);
        // Relies on the button having a child named Body; the icon is attached there and not to
        // the button's root.
        var icon = LobbyUi.Icon(button.Transform.Find("Body")!, "Icon", texture, new Vector2(56f, 56f));
        icon.Rect.Place(UiAnchor.Left, new Vector2(22f, 2f), new Vector2(56f, 56f));
    }
}
