/*
 * Lays out the daily-bonus sheet once and hands its changing pieces to two components:
 * PN_Attendance gets the cells, the claim button and its label, and each AttendanceDayCell gets
 * its texts and overlays. Build computes the grid and calls Day for each card. The number of cards
 * follows PN_Attendance.Rows at the time of the call, so the rows must be loaded before Build
 * runs.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Builds the daily-bonus sub-panel: one card per row of the balance table's daily bonus, today's lit, the
/// ones already taken ticked, and the button that takes today's gold. Without rows there is no panel.
/// </summary>
public static class LobbyAttendanceView
{
    /// <summary>
    /// Rows beyond this get no card. It also bounds the width: 7 cards make at most 4 columns, 4 ×
    /// 150 + 3 × 14 = 642 units, while 9 would make 5 columns and 806.
    /// </summary>
    public const int MAX_DAYS = 7;

    public static bool HasRows => PN_Attendance.Rows.Length > 0;

    public static GameObject? Build(Transform canvas, PN_Lobby lobby)
    {
        // Besides skipping an empty sheet, this keeps count at 1 or more, so columns below is
        // never 0 when it divides. Callers must expect null.
        if (!HasRows)
            return null;
        var sheet = LobbyUi.Sheet(canvas, "PN_Attendance", "DAILY BONUS", lobby.OnClickBack, LobbyScene.TOP_BAR);
        // Added before the cards and button exist because the button needs its OnClickClaim; its
        // fields are filled only further down.
        var panel = sheet.GameObject.AddComponent<PN_Attendance>();

        var note = LobbyUi.Label(sheet.Transform, "Note", "Come back every day for more gold", 26f, TextAnchor.MiddleCenter, LobbyArt.Muted, bold: false);
        note.Rect.Place(UiAnchor.Top, new Vector2(0f, -118f), new Vector2(620f, 36f));

        int count = Math.Min(PN_Attendance.Rows.Length, MAX_DAYS);
        // Up to four cards share one row; more are split in two, with the odd one on top: 5 gives
        // 3 + 2, 7 gives 4 + 3.
        int columns = count <= 4 ? count : (count + 1) / 2;
        const float width = 150f, height = 220f, gap = 14f;
        panel._days = new AttendanceDayCell?[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, column = i % columns;
            // The lower row may be shorter, so each row is centred by its own length. With 7 cards
            // the top row's x values are -246, -82, 82 and 246, the lower row's -164, 0 and 164,
            // at y -424 instead of -190.
            int inRow = Math.Min(columns, count - row * columns);
            float x = (column - (inRow - 1) * 0.5f) * (width + gap);
            panel._days[i] = Day(sheet.Transform, i, new Vector2(x, -190f - row * (height + gap)), new Vector2(width, height),
                last: i == count - 1);
        }

        var chest = LobbyUi.Icon(sheet.Transform, "Chest", LobbyIcons.GoldPile(2), new Vector2(220f, 220f));
        chest.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 210f), new Vector2(220f, 220f));
        var claim = LobbyUi.Button(sheet.Transform, "ClaimButton", PN_Attendance.CLAIM_LABEL, panel.OnClickClaim, LobbyUi.Tone.Green, 38f, 30f);
        claim.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 70f), new Vector2(480f, 120f));
        panel._claimBtn = claim;
        panel._claimLabel = LobbyUi.Caption(claim);
        return sheet.GameObject;
    }

    /// <summary>
    /// Builds one card; index is zero-based and shown as index + 1. The final card gets its own
    /// colours and a larger pile of gold.
    /// </summary>
    private static AttendanceDayCell Day(Transform parent, int index, Vector2 at, Vector2 size, bool last)
    {
        var card = LobbyUi.Box(parent, "Day" + (index + 1), last ? Color.FromBytes(52, 36, 92) : LobbyArt.Card, 24f,
            last ? LobbyArt.Gold.WithAlpha(0.7f) : LobbyArt.CardEdge);
        card.Rect.Place(UiAnchor.Top, at, size);
        var header = LobbyUi.Box(card.Transform, "Header", new Color(1f, 1f, 1f, 0.06f), 20f);
        header.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -6f), new Vector2(-12f, 44f));

        var cell = card.GameObject.AddComponent<AttendanceDayCell>();
        cell._day = LobbyUi.Label(card.Transform, "DayLabel", AttendanceDayCell.DAY_PREFIX + (index + 1), 24f, TextAnchor.MiddleCenter, LobbyArt.Muted);
        cell._day.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -8f), new Vector2(-16f, 40f));
        var coin = LobbyUi.Icon(card.Transform, "Coin", last ? LobbyIcons.GoldPile(1) : LobbyIcons.Gold, last ? new Vector2(96f, 96f) : new Vector2(78f, 78f));
        coin.Rect.Place(UiAnchor.Center, new Vector2(0f, 6f), coin.Rect.SizeDelta);
        // The "0" is only a starting text; the real amount has to be set through the cell.
        cell._reward = LobbyUi.Label(card.Transform, "Reward", "0", 32f, TextAnchor.MiddleCenter, LobbyArt.Gold);
        cell._reward.Rect.Place(UiAnchor.StretchBottom, new Vector2(0f, 12f), new Vector2(-16f, 40f));

        // A clear fill with an outline, stretched 5 units past the card on each side. The ribbon
        // is its child, so switching this one object shows or hides both.
        var today = UiBuilder.Image(card.Transform, "Today", Color.Clear, null, 26f);
        today.RaycastTarget = false;
        today.OutlineColor = new Color(0.45f, 1f, 0.6f);
        today.OutlineWidth = 4f;
        today.Rect.Stretch(-5f, -5f, -5f, -5f);
        var ribbon = LobbyUi.Box(today.Transform, "Ribbon", Color.FromBytes(40, 190, 100), 12f);
        ribbon.Rect.Place(UiAnchor.Top, new Vector2(0f, 16f), new Vector2(118f, 34f));
        var ribbonLabel = LobbyUi.Label(ribbon.Transform, "Label", "TODAY", 20f);
        ribbonLabel.Rect.Stretch(4f, 2f, 4f, 2f);
        cell._today = today.GameObject;

        // Dims the whole card and carries the tick as a child, so the cell needs just this object
        // to mark a day as taken.
        var taken = LobbyUi.Box(card.Transform, "Taken", new Color(0.01f, 0.02f, 0.06f, 0.62f), 24f);
        taken.Rect.Stretch();
        var check = LobbyUi.Icon(taken.Transform, "Check", LobbyIcons.Check, new Vector2(84f, 84f));
        check.Rect.Place(UiAnchor.Center, new Vector2(0f, 4f), new Vector2(84f, 84f));
        check.Color = new Color(0.45f, 1f, 0.6f);
        cell._taken = taken.GameObject;
        return cell;
    }
}
