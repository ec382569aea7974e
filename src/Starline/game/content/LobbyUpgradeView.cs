/*
 * Lays out the hangar sheet and hands the parts that change at runtime to the PN_Upgrade added to
 * it. Build makes the sheet first, then the panel component, then the cells through Cell, and last
 * the details and the buy button, whose handlers need that component. Item index 0 is the ship and
 * index n is weapon type n - 1, a rule that names, icons, tints and clicks all share.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Builds the upgrade sub-panel: a sheet over the lower part of the screen with the ten items (the ship and
/// the nine weapon types) in two rows, the chosen item's name, ability and next level, and the buy button
/// with its price. The 3-D view above shows the ship, or the chosen weapon firing at the dummy.
/// </summary>
public static class LobbyUpgradeView
{
    public const float SHEET_HEIGHT = 700f;

    /// <summary>The names on the ten cells: the ship, then the weapon types in their order.</summary>
    public static readonly string[] ItemNames =
    {
        "FIGHTER", "VULCAN", "LASER", "FLAMER", "MISSILE", "SHOCKWAVE", "DRILL", "BLACK HOLE", "HOMING", "LOCK-ON",
    };

    public static GameObject Build(Transform canvas, GameObject dummy)
    {
        // The back button is made with the sheet, before PN_Upgrade can be added to that same
        // sheet. The lambda captures the variable and reads it at the click, when it is set;
        // passing panel.OnClickBack directly would fail here on the null.
        PN_Upgrade? panel = null;
        var sheet = LobbyUi.Sheet(canvas, "PN_Upgrade", "HANGAR", () => panel!.OnClickBack(), 0f);
        // Replaces the full-parent stretch that Sheet applied with a strip 700 high along the
        // bottom.
        sheet.Place(UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0f, SHEET_HEIGHT));
        panel = sheet.GameObject.AddComponent<PN_Upgrade>();
        panel._dummyEnemy = dummy;

        const float cellWidth = 124f, cellHeight = 156f, gap = 10f;
        // ItemNames must have at least CELL_COUNT entries, since Cell reads a name for each index.
        for (int i = 0; i < PN_Upgrade.CELL_COUNT; i++)
        {
            // Five cells to a row, with column 2 in the centre. Index 7 gives column 2 and row 1,
            // so x = 0 and y = -112 - 166 = -278.
            int column = i % 5, row = i / 5;
            var cell = Cell(sheet.Transform, i, panel);
            cell.GetComponent<RectTransform>()!.Place(UiAnchor.Top,
                new Vector2((column - 2) * (cellWidth + gap), -112f - row * (cellHeight + gap)), new Vector2(cellWidth, cellHeight));
            panel._cells[i] = cell;
        }

        var details = UiBuilder.Node(sheet.Transform, "Details");
        details.Place(UiAnchor.BottomLeft, new Vector2(40f, 38f), new Vector2(330f, 150f));
        // Left empty here; PN_Upgrade holds the reference and supplies the chosen item's name.
        panel._name = LobbyUi.Label(details.Transform, "Name", "", 40f, TextAnchor.MiddleLeft);
        panel._name.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(330f, 52f));
        panel._upgradeAvility = LobbyUi.Label(details.Transform, "Ability", PN_Upgrade.HIT_POINT, 24f, TextAnchor.MiddleLeft, LobbyArt.Accent);
        panel._upgradeAvility.Rect.Place(UiAnchor.TopLeft, new Vector2(0f, -58f), new Vector2(330f, 32f));
        var next = LobbyUi.Label(details.Transform, "NextCaption", "NEXT", 24f, TextAnchor.MiddleLeft, LobbyArt.Muted);
        next.Rect.Place(UiAnchor.TopLeft, new Vector2(0f, -104f), new Vector2(90f, 40f));
        panel._nextLevel = LobbyUi.Label(details.Transform, "NextLevel", "", 36f, TextAnchor.MiddleLeft, new Color(0.55f, 1f, 0.6f));
        panel._nextLevel.Rect.Place(UiAnchor.TopLeft, new Vector2(84f, -100f), new Vector2(220f, 46f));

        var buy = LobbyUi.Button(sheet.Transform, "UpgradeButton", "UPGRADE", panel.OnClickUpgrade, LobbyUi.Tone.Gold, 30f, 28f);
        buy.Rect.Place(UiAnchor.BottomRight, new Vector2(-36f, 44f), new Vector2(290f, 136f));
        var caption = LobbyUi.Caption(buy);
        // Moves the caption from the whole face to a strip at the top, so that the price fits
        // beneath it.
        caption.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -14f), new Vector2(-24f, 44f));
        var body = buy.Transform.Find("Body")!;
        var price = UiBuilder.Node(body, "Price");
        price.Place(UiAnchor.Bottom, new Vector2(0f, 18f), new Vector2(250f, 56f));
        var coin = LobbyUi.Icon(price.Transform, "Coin", LobbyIcons.Gold, new Vector2(48f, 48f));
        coin.Rect.Place(UiAnchor.Left, new Vector2(10f, 0f), new Vector2(48f, 48f));
        panel._neededGold = LobbyUi.Label(price.Transform, "NeededGold", "0", 40f, TextAnchor.MiddleCenter);
        // The left margin of 64 clears the coin, which ends at 10 + 48 = 58.
        panel._neededGold.Rect.Stretch(64f, 0f, 8f, 0f);
        panel._neededGold.OutlineColor = new Color(0.5f, 0.2f, 0.02f, 0.9f);
        panel._neededGold.OutlineWidth = 3f;
        panel._upgradeBtn = buy;
        return sheet.GameObject;
    }

    /// <summary>
    /// Builds one item button and the UpgradeItemCell on it, which holds the parts that change:
    /// name, level, body and selection frame.
    /// </summary>
    private static UpgradeItemCell Cell(Transform parent, int index, PN_Upgrade panel)
    {
        // Weapon types start at 0 while their cells start at 1, hence index - 1: cell 3, "FLAMER",
        // reports weapon 2. The lambda captures this call's own index.
        Action click = index == 0 ? panel.OnClickFighterBtn : () => panel.OnClickWeaponBtn(index - 1);
        var button = LobbyUi.Button(parent, "Cell_" + ItemNames[index], "", click, LobbyUi.Tone.Dark, 20f, 20f);
        var body = button.Transform.Find("Body")!;
        var tint = index == 0 ? LobbyArt.Accent : LobbyIcons.WeaponColor((WeaponType)(index - 1));
        var plate = LobbyUi.Box(body, "Plate", tint.WithAlpha(0.16f), 40f);
        plate.Rect.Place(UiAnchor.Top, new Vector2(0f, -10f), new Vector2(80f, 80f));
        var icon = LobbyUi.Icon(body, "Icon", index == 0 ? LobbyIcons.Fighter : LobbyIcons.Weapon((WeaponType)(index - 1)), new Vector2(76f, 76f));
        icon.Rect.Place(UiAnchor.Top, new Vector2(0f, -12f), new Vector2(76f, 76f));

        var cell = button.GameObject.AddComponent<UpgradeItemCell>();
        cell._name = LobbyUi.Caption(button);
        cell._name.Value = ItemNames[index];
        cell._name.FontSize = 19f;
        cell._name.Rect.Place(UiAnchor.StretchBottom, new Vector2(0f, 38f), new Vector2(-10f, 26f));
        cell._lv = LobbyUi.Label(body, "Level", UpgradeItemCell.LEVEL_PREFIX + "1", 24f, TextAnchor.MiddleCenter, LobbyArt.Gold);
        cell._lv.Rect.Place(UiAnchor.StretchBottom, new Vector2(0f, 8f), new Vector2(-10f, 30f));
        // The plate, icon, name and level all sit under the body, while the selection frame is a
        // child of the button's root and so is not part of this container.
        cell._container = body;

        var selection = UiBuilder.Image(button.Transform, "Selected", Color.Clear, null, 22f);
        // The frame covers the whole cell and would otherwise take the clicks meant for the button
        // beneath it.
        selection.RaycastTarget = false;
        selection.OutlineColor = LobbyArt.Accent;
        selection.OutlineWidth = 4f;
        // Negative margins push the frame 5 units beyond the button on each side; with a clear
        // fill, it shows as an outline around the cell.
        selection.Rect.Stretch(-5f, -5f, -5f, -5f);
        var glow = LobbyUi.Box(selection.Transform, "Glow", LobbyArt.Accent.WithAlpha(0.12f), 22f);
        glow.Rect.Stretch();
        // Starts hidden, so no cell looks chosen until its _selection object is switched on.
        selection.GameObject.SetActive(false);
        cell._selection = selection.GameObject;
        return cell;
    }
}
