/*
 * Lays out the weapon test screen in code and then starts a battle beneath it. BuildMenu creates a
 * canvas with an opening button and a centred panel, fills the panel with three dropdown rows from
 * Row and three buttons, and hands the dropdowns to a TestMenu component before that component is
 * activated. Button clicks go straight to the menu's handlers. The battle is built last, because
 * activating the menu is what loads the stored balance tables.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Builds "WeaponTest": the battle scene with the developer weapon menu over it. It needs no server:
/// the menu loads the balance document stored by the last start.
/// </summary>
public static class TestMenuScene
{
    public const string NAME = "WeaponTest";

    public static void Build() => BuildMenu();

    public static TestMenu BuildMenu()
    {
        var canvas = UiBuilder.Canvas("TestMenuCanvas", sortOrder: 50);
        var open = UiBuilder.Button(canvas.Transform, "MenuButton", "WEAPONS", null, UiButtonStyle.Secondary, UiTheme.SmallSize);
        // Below the battle HUD's pause button and coin counter in the top right corner.
        open.Rect.Place(UiAnchor.TopRight, new Vector2(-20f, -190f), new Vector2(180f, 64f));

        var panel = UiBuilder.Panel(canvas.Transform, "MenuPanel");
        panel.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(560f, 600f));
        var title = UiBuilder.Label(panel.Transform, "Title", "Weapon test", UiTheme.TitleSize, TextAnchor.MiddleCenter, UiTheme.TextColor, bold: true);
        title.Rect.Place(UiAnchor.Top, new Vector2(0f, -24f), new Vector2(480f, 60f));
        // Rows start 90 units apart and are 72 high, which leaves a gap of 18 between them. The
        // caption passed here also names the row's objects.
        var type = Row(panel.Transform, "Type", -110f);
        var slot = Row(panel.Transform, "Slot", -200f);
        var level = Row(panel.Transform, "Level", -290f);
        var attach = UiBuilder.Button(panel.Transform, "Attach", "ATTACH");
        attach.Rect.Place(UiAnchor.Top, new Vector2(-130f, -400f), new Vector2(240f, 80f));
        var reset = UiBuilder.Button(panel.Transform, "Default", "DEFAULT", null, UiButtonStyle.Secondary);
        reset.Rect.Place(UiAnchor.Top, new Vector2(130f, -400f), new Vector2(240f, 80f));
        var close = UiBuilder.Button(panel.Transform, "Close", "CLOSE", null, UiButtonStyle.Ghost);
        close.Rect.Place(UiAnchor.Top, new Vector2(0f, -500f), new Vector2(240f, 72f));

        // Built before the battle, so the tables the battle reads are the stored ones.
        var menuObject = new GameObject("TestMenu");
        // The object stays inactive while its fields are assigned. TestMenu.Awake fills the
        // dropdowns through those fields and skips null ones, so running it earlier would leave
        // the lists empty.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<TestMenu>();
        menu._menuPanel = panel.GameObject;
        menu._DRDWeaponType = type;
        menu._DRDWeaponSlot = slot;
        menu._DRDWeaponLevel = level;
        menuObject.SetActive(true);
        open.OnClick += menu.OnClickShowMenu;
        close.OnClick += menu.OnClickCloseMenu;
        attach.OnClick += menu.OnClickAttachWeapon;
        reset.OnClick += menu.OnClickSetDefaultAremd;
        // The panel starts hidden; the opening button shows it through the _menuPanel reference
        // set above.
        panel.GameObject.SetActive(false);

        MainScene.BuildBattle(withDevStarter: true);
        return menu;
    }

    /// <summary>
    /// Builds one caption and dropdown pair at height y. The list is created without options
    /// because TestMenu.Awake supplies them, so the returned dropdown has to be assigned to the
    /// menu.
    /// </summary>
    private static Dropdown Row(Transform parent, string caption, float y)
    {
        var label = UiBuilder.Label(parent, caption + "Caption", caption, UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        label.Rect.Place(UiAnchor.Top, new Vector2(-200f, y), new Vector2(120f, 72f));
        var list = UiBuilder.Dropdown(parent, caption, Array.Empty<string>());
        list.Rect.Place(UiAnchor.Top, new Vector2(60f, y), new Vector2(360f, 72f));
        return list;
    }
}
