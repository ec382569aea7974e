/*
 * Assembles the battle's interface from code and hands its parts to the components that run it.
 * Build creates the damage-number manager and the ship's explosion, then one canvas whose root
 * carries PN_InGame; the HUD and the three popups are built under that root and their pieces
 * stored in the fields of PN_InGame, PopupSupply, PopupPauseGame and PopupResult. Buttons are
 * wired to methods of those components, so a component is added before the children that refer to
 * it. The popups are returned inactive and have to be activated to be seen. Positions are offsets
 * from an anchor in canvas units, with y growing upwards, so a negative y moves down from the top
 * edge.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Vessaro;

/// <summary>
/// Builds the battle's display in the "Main" scene: the floating damage numbers, the ship's own explosion,
/// the in-game panel (wave, score, gold, hit points, pause) and its pause, supply and result popups.
/// Laid out on the 720 × 1280 reference canvas, anchored to the screen's edges so taller and wider
/// windows keep the display at the edges.
/// </summary>
public static class InGameDisplay
{
    public const int SORT_ORDER = 20;

    // The showcase's centre above its card's centre (cards are 500 high, the preview 24 below the top).
    private const float ShowcaseAbove = 500f * 0.5f - 24f - SupplyPreviews.PREVIEW_SIZE * 0.5f;

    private static readonly Color Muted = UiTheme.TextMuted;
    private static readonly Color Accent = UiTheme.Accent;

    /// <summary>Everything of the display for the battle around <paramref name="player"/>; the panel starts shown.</summary>
    public static PN_InGame Build(Player player)
    {
        BuildTextManager();
        // The explosion is made in advance and stored on the player. A null player fails at this
        // statement, when the text manager has already been created.
        player._deathFx = ShipExplosion.Build();

        var canvas = UiBuilder.Canvas("InGameCanvas", SORT_ORDER);
        var root = UiBuilder.Node(canvas.Transform, "PN_InGame");
        root.Stretch();
        // The panel component exists before any HUD piece because BuildHud writes into its fields
        // and subscribes its OnClickPause. Those fields are still unset while AddComponent runs,
        // so code triggered by the adding cannot rely on them.
        var panel = root.GameObject.AddComponent<PN_InGame>();
        BuildHud(root.Transform, panel);
        // The popups follow the HUD as children of the same root, which places them over it. Keep
        // the HUD first when adding parts.
        panel._supplyPopup = BuildSupply(root.Transform);
        panel._pausePopup = BuildPause(root.Transform);
        panel._resultPopup = BuildResult(root.Transform);
        // The supply's offers answer a tap with their own marker, so the bounce stays off them.
        LobbyUi.ClickFeedbackOnAll(panel._pausePopup.GameObject);
        // These calls come after the popups are complete, because their buttons must exist by
        // then. A button added to a popup afterwards would need a call of its own.
        LobbyUi.ClickFeedbackOnAll(panel._resultPopup.GameObject);
        if (panel._pauseButton != null)
            LobbyUi.ClickFeedback(panel._pauseButton.GameObject);
        return panel;
    }

    /// <summary>The damage numbers: bold white digits half a unit high, in front of the battle.</summary>
    public static InGameTextManager BuildTextManager()
    {
        var go = new GameObject("InGameTextManager");
        var manager = go.AddComponent<InGameTextManager>();
        manager._cachSize = 24;
        // The prefab holds a function, not a finished object: every run of it makes a new
        // GameObject with its own TextMesh. Being static, the function captures nothing from this
        // method.
        manager._dmgTextPrefab = new Prefab("DmgText", static () =>
        {
            var text = new GameObject("DmgText").AddComponent<TextMesh>();
            text.Font = FontLibrary.Bold;
            // Font size and character size together decide how tall the digits are in the world,
            // so changing one without the other changes their height.
            text.FontSize = 14;
            text.CharacterSize = 0.4f;
            text.Anchor = TextAnchor.MiddleCenter;
            return text.GameObject;
        });
        return manager;
    }

    /// <summary>
    /// Lays out the HUD and leaves its results in the panel's fields: wave, score, gold, hit-point
    /// bar and pause button. The numbers get no values here, just their look and place.
    /// </summary>
    private static void BuildHud(Transform parent, PN_InGame panel)
    {
        var hud = UiBuilder.Node(parent, "Hud");
        hud.Stretch();

        // White as the tint leaves the gradient's own colours unchanged. The strip is 230 high,
        // enough to lie behind the hit-point bar, which ends 170 below the top, and the gold,
        // which ends at 176.
        var shade = UiBuilder.Image(hud.Transform, "TopShade", Color.White, DisplayArt.TopShade);
        shade.RaycastTarget = false;
        shade.Rect.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0f, 230f));

        // Wave: a glass badge at the top left.
        var wave = UiBuilder.Image(hud.Transform, "WaveBadge", DisplayArt.Glass, null, 22f);
        wave.RaycastTarget = false;
        wave.OutlineColor = DisplayArt.Rim;
        wave.OutlineWidth = 2f;
        wave.Rect.Place(UiAnchor.TopLeft, new Vector2(22f, -22f), new Vector2(176f, 100f));
        var waveLabel = DisplayArt.Localized(wave.Transform, "WaveLabel", "hud_wave", 22f, Accent, TextAnchor.MiddleCenter, bold: true);
        // With a stretching anchor the width is relative to the parent: -24 means 24 narrower,
        // here 176 - 24 = 152. The height stays absolute.
        waveLabel.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -8f), new Vector2(-24f, 30f));
        panel._waveNumber = NumberText.Create(wave.Transform, "WaveNumber", 50f, Color.White, TextAnchor.MiddleCenter);
        panel._waveNumber.GetComponent<RectTransform>()!.Place(UiAnchor.StretchBottom, new Vector2(0f, 6f), new Vector2(-16f, 62f));

        // Score: large in the middle of the top edge.
        var scoreLabel = DisplayArt.Localized(hud.Transform, "ScoreLabel", "hud_score", 22f, Muted, TextAnchor.MiddleCenter, bold: true);
        scoreLabel.Rect.Place(UiAnchor.Top, new Vector2(0f, -26f), new Vector2(260f, 30f));
        panel._ScoreNumber = NumberText.Create(hud.Transform, "ScoreNumber", 58f, Color.White, TextAnchor.MiddleCenter);
        panel._ScoreNumber.GetComponent<RectTransform>()!.Place(UiAnchor.Top, new Vector2(0f, -54f), new Vector2(320f, 72f));
        panel._ScoreNumber.SetLook(Color.White, DisplayArt.TextShadow, new Color(0.1f, 0.3f, 0.8f, 0.55f), 2f);

        // Pause: a round glass button at the top right.
        var pauseBg = UiBuilder.Image(hud.Transform, "PauseButton", DisplayArt.Glass, null, 46f);
        pauseBg.OutlineColor = DisplayArt.Rim;
        pauseBg.OutlineWidth = 2f;
        pauseBg.Rect.Place(UiAnchor.TopRight, new Vector2(-22f, -22f), new Vector2(92f, 92f));
        var pause = pauseBg.GameObject.AddComponent<Button>();
        pause.TargetGraphic = pauseBg;
        pause.OnClick += panel.OnClickPause;
        DisplayArt.PauseSign(pauseBg.Transform, 36f);
        panel._pauseButton = pause;

        // Hit points: a bar under the wave badge.
        var hpFrame = UiBuilder.Node(hud.Transform, "HpFrame");
        // The badge above ends at 22 + 100 = 122, so 136 leaves a gap of 14. Moving or resizing
        // the badge means moving this too.
        hpFrame.Place(UiAnchor.TopLeft, new Vector2(22f, -136f), new Vector2(330f, 34f));
        var heart = UiBuilder.Image(hpFrame.Transform, "HpIcon", new Color(1f, 0.36f, 0.42f), null, 9f);
        heart.RaycastTarget = false;
        heart.Rect.Place(UiAnchor.Left, Vector2.Zero, new Vector2(34f, 34f));
        var hpText = DisplayArt.Label(heart.Transform, "HpLabel", "HP", 17f, Color.White, TextAnchor.MiddleCenter, bold: true);
        hpText.ShrinkToFit = true;
        panel._playerHP = UiBuilder.Bar(hpFrame.Transform, "PlayerHP", new Color(0.3f, 0.95f, 0.55f));
        // The bar starts 10 after the 34-wide icon and ends flush with the frame: 44 + 286 = 330.
        panel._playerHP.GetComponent<RectTransform>()!.Place(UiAnchor.Left, new Vector2(44f, 0f), new Vector2(286f, 22f));

        // Gold of this game: a coin and the number under the pause button.
        var gold = UiBuilder.Node(hud.Transform, "Gold");
        // The pause button ends at 22 + 92 = 114, which leaves 18 between it and the gold.
        gold.Place(UiAnchor.TopRight, new Vector2(-22f, -132f), new Vector2(260f, 44f));
        DisplayArt.Coin(gold.Transform, "Coin", 36f).Place(UiAnchor.Right, Vector2.Zero, new Vector2(36f, 36f));
        panel._takingGold = NumberText.Create(gold.Transform, "TakingGold", 36f, DisplayArt.Gold, TextAnchor.MiddleRight);
        // The 46 kept free on the right is the coin's 36 plus a gap of 10. As the number is
        // right-aligned, it grows leftwards, away from the coin.
        panel._takingGold.GetComponent<RectTransform>()!.Stretch(0f, 0f, 46f, 0f);
        panel._takingGold.SetLook(DisplayArt.Gold, DisplayArt.TextShadow, Color.Clear, 0f);
    }

    /// <summary>
    /// Builds the choice of offers. It does not use PopupFrame, because the popup needs the dim and
    /// the content as separate fields and PopupFrame returns the root and the panel. Its pop-in
    /// motion is therefore absent here as well.
    /// </summary>
    private static PopupSupply BuildSupply(Transform parent)
    {
        var root = UiBuilder.Node(parent, "PopupSupply");
        root.Stretch();
        var popup = root.GameObject.AddComponent<PopupSupply>();
        // The dim keeps its raycast, so it catches taps beside the content before they reach the
        // HUD underneath.
        popup._bg = UiBuilder.Image(root.Transform, "Dim", new Color(0.01f, 0.02f, 0.06f, 0.66f));
        popup._bg.Rect.Stretch();

        var content = UiBuilder.Panel(root.Transform, "Content", UiTheme.Panel);
        content.Rect.Place(UiAnchor.Center, new Vector2(0f, 10f), new Vector2(688f, 740f));
        content.OutlineColor = DisplayArt.Gold.WithAlpha(0.6f);
        content.OutlineWidth = 3f;
        popup._content = content.GameObject;

        var title = DisplayArt.Localized(content.Transform, "Title", "supply_title", 50f, DisplayArt.Gold, TextAnchor.MiddleCenter, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -26f), new Vector2(-60f, 62f));
        DisplayArt.Underline(content.Transform, new Vector2(0f, -92f), 90f, DisplayArt.Gold);
        var hint = DisplayArt.Localized(content.Transform, "Hint", "supply_hint", 25f, Muted, TextAnchor.MiddleCenter);
        hint.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -108f), new Vector2(-60f, 36f));

        // Each pass fills the same index in the popup's showcase, name, arrow, description and
        // grade arrays, so index i means one card throughout. Those arrays must already exist with
        // at least OFFER_COUNT places.
        for (int i = 0; i < PopupSupply.OFFER_COUNT; i++)
        {
            // The click handler needs its own copy. A for loop has a single i shared by its
            // lambdas, and by the time of a tap it would equal OFFER_COUNT.
            int index = i;
            // Centres lie at -218, 0 and 218, leaving 16 between the 202-wide cards and 25 to the
            // content's sides (344 - 319). Subtracting 1 centres the row for three offers; another
            // count needs a new formula.
            var card = DisplayArt.Card(content.Transform, "Cell" + i, new Vector2((i - 1) * 218f, -70f), new Vector2(202f, 500f));
            var button = card.GameObject.AddComponent<Button>();
            button.TargetGraphic = card;
            button.OnClick += () => popup.OnClickCell(index);

            // Centred on its place, so the selection marker that moves to it lands in the middle.
            var showcase = UiBuilder.Node(card.Transform, "Showcase");
            // ShowcaseAbove already subtracts half the preview, so the showcase's top edge stays
            // 250 - 24 = 226 above the card's centre whatever PREVIEW_SIZE is.
            showcase.Place(UiAnchor.Center, new Vector2(0f, ShowcaseAbove), new Vector2(SupplyPreviews.PREVIEW_SIZE, SupplyPreviews.PREVIEW_SIZE));
            popup._weaponShowcase[i] = showcase;

            var name = DisplayArt.Label(card.Transform, "Name", "", 30f, Color.White, TextAnchor.MiddleCenter, bold: true);
            // The box is 184 wide inside a 202 card, so a long name shrinks instead of running
            // over the edge.
            name.ShrinkToFit = true;
            name.Rect.Place(UiAnchor.Center, new Vector2(0f, 8f), new Vector2(184f, 44f));
            popup._weaponNames[i] = name;

            // ArrowBadge returns the inner arrow and not the badge, so rotating the stored image
            // turns the arrow alone.
            popup._directionArrows[i] = DisplayArt.ArrowBadge(card.Transform, "Arrow", 58f, Accent, new Vector2(0f, -62f));
            var slot = DisplayArt.Label(card.Transform, "Slot", "", 27f, Accent, TextAnchor.MiddleCenter, bold: true);
            slot.Rect.Place(UiAnchor.Center, new Vector2(0f, -118f), new Vector2(184f, 38f));
            popup._weaponDescs[i] = slot;

            var pill = UiBuilder.Image(card.Transform, "GradePill", DisplayArt.Gold.WithAlpha(0.16f), null, 17f);
            pill.RaycastTarget = false;
            pill.OutlineColor = DisplayArt.Gold.WithAlpha(0.6f);
            pill.OutlineWidth = 1.5f;
            pill.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(170f, 36f));
            var grade = UiBuilder.Label(pill.Transform, "Grade", "", 21f, TextAnchor.MiddleCenter, DisplayArt.Gold, bold: true);
            grade.ShrinkToFit = true;
            grade.Rect.Stretch(10f, 2f, 10f, 2f);
            popup._weaponGrades[i] = grade;
        }

        // The selection marker sits on the chosen offer's showcase; its frame reaches round the whole card.
        var select = UiBuilder.Node(content.Transform, "Select");
        select.SizeDelta = new Vector2(10f, 10f);
        popup._select = select.GameObject;
        // The marker's origin rests on a showcase, which lies this far above its card's centre.
        // Shifting the children by -down brings them back to the card's centre, so the 216 × 514
        // ring stands 7 outside the 202 × 500 card on each side.
        float down = ShowcaseAbove;
        var glow = UiBuilder.Image(select.Transform, "Glow", DisplayArt.Gold.WithAlpha(0.2f), DisplayArt.Halo);
        glow.RaycastTarget = false;
        glow.Rect.Place(UiAnchor.Center, new Vector2(0f, -down), new Vector2(300f, 620f));
        var ring = UiBuilder.Image(select.Transform, "Ring", Color.Clear, null, 24f);
        ring.RaycastTarget = false;
        ring.OutlineColor = DisplayArt.Gold;
        ring.OutlineWidth = 5f;
        ring.Rect.Place(UiAnchor.Center, new Vector2(0f, -down), new Vector2(216f, 514f));
        var again = UiBuilder.Image(select.Transform, "TapAgain", DisplayArt.Gold, null, 18f);
        again.RaycastTarget = false;
        // The ring's lower edge is 257 below the card's centre. This pill's centre is at 286 and
        // its top at 266, so 9 stay free between them.
        again.Rect.Place(UiAnchor.Center, new Vector2(0f, -down - 286f), new Vector2(200f, 40f));
        var againText = DisplayArt.Localized(again.Transform, "Text", "supply_tap_again", 22f, UiTheme.TextOnAccent, TextAnchor.MiddleCenter, bold: true);
        // Localized gives its label the display's shadow; it is cleared here because the text sits
        // on a plain gold pill and not over the battle.
        againText.ShadowColor = Color.Clear;
        againText.Rect.Stretch(8f, 2f, 8f, 2f);

        popup._weapon3DUI = SupplyPreviews.Templates();
        // The marker starts hidden separately from the popup, so activating the popup does not by
        // itself show a selection.
        select.GameObject.SetActive(false);
        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds the pause popup on the shared frame, which brings the dim, the panel and the pop-in.
    /// Every button calls the popup directly except Exit, which goes through ConfirmExit.
    /// </summary>
    private static PopupPauseGame BuildPause(Transform parent)
    {
        var (root, panel) = DisplayArt.PopupFrame(parent, "PopupPauseGame", new Vector2(540f, 640f), UiTheme.Backdrop);
        var popup = root.GameObject.AddComponent<PopupPauseGame>();

        var sign = UiBuilder.Image(panel.Transform, "Sign", UiTheme.AccentStrong.WithAlpha(0.25f), null, 44f);
        sign.RaycastTarget = false;
        sign.OutlineColor = Accent.WithAlpha(0.7f);
        sign.OutlineWidth = 2f;
        sign.Rect.Place(UiAnchor.Top, new Vector2(0f, -36f), new Vector2(88f, 88f));
        DisplayArt.PauseSign(sign.Transform, 34f);
        var title = DisplayArt.Localized(panel.Transform, "Title", "pause_title", 48f, Color.White, TextAnchor.MiddleCenter, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -136f), new Vector2(-60f, 60f));
        DisplayArt.Underline(panel.Transform, new Vector2(0f, -200f), 80f, Accent);

        // The caption is a symbol, the same in every language, so it uses UiBuilder.Button
        // directly and gets no TextLocalizer.
        var close = UiBuilder.Button(panel.Transform, "Close", "\u2715", popup.OnClickClose, UiButtonStyle.Ghost, 30f);
        close.GetComponent<RectTransform>()!.Place(UiAnchor.TopRight, new Vector2(-18f, -18f), new Vector2(64f, 64f));

        var resume = DisplayArt.Button(panel.Transform, "Resume", "pause_resume", popup.OnClickResume, UiButtonStyle.Primary, new Vector2(400f, 92f), 36f);
        // Place sets the size again after DisplayArt.Button has set it, so the two sizes should be
        // changed together. The column runs 244 to 336, 358 to 442 and 464 to 548, with gaps of
        // 22.
        resume.GetComponent<RectTransform>()!.Place(UiAnchor.Top, new Vector2(0f, -244f), new Vector2(400f, 92f));
        var restart = DisplayArt.Button(panel.Transform, "Restart", "pause_restart", popup.OnClickRestart, UiButtonStyle.Secondary, new Vector2(400f, 84f), 32f);
        restart.GetComponent<RectTransform>()!.Place(UiAnchor.Top, new Vector2(0f, -358f), new Vector2(400f, 84f));
        // Leaving ends the game without its gold, so it asks first.
        var exit = DisplayArt.Button(panel.Transform, "Exit", "pause_exit", () => ConfirmExit(popup), UiButtonStyle.Danger, new Vector2(400f, 84f), 32f);
        exit.GetComponent<RectTransform>()!.Place(UiAnchor.Top, new Vector2(0f, -464f), new Vector2(400f, 84f));

        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Opens a yes/no question and leaves the game only on yes; on no, this callback does nothing.
    /// The texts are looked up at the moment of the tap, not when the display is built.
    /// </summary>
    private static void ConfirmExit(PopupPauseGame popup)
    {
        var table = BuiltinLocalization.Instance;
        // Falls back to the key itself when there is no table or the table returns null, so the
        // popup gets a string either way.
        string L(string key) => table?.GetValue(key) ?? key;
        CommonPopupView.Open(L("exit_title"), L("exit_desc"),
            new CommonPopup.ButtonInfo(CommonPopup.ButtonType.NoOrYes, L("common_ok"), L("common_no"), L("common_yes")),
            yes =>
            {
                if (yes)
                    popup.OnClickExit();
            });
    }

    /// <summary>
    /// Builds the end-of-game popup. The statistics and reward are placed from the panel's top and
    /// the two buttons from its bottom, so a change of the 820 height widens or narrows the space
    /// between them, now 562 - 504 = 58.
    /// </summary>
    private static PopupResult BuildResult(Transform parent)
    {
        var (root, panel) = DisplayArt.PopupFrame(parent, "PopupResult", new Vector2(600f, 820f), new Color(0.02f, 0.01f, 0.05f, 0.7f));
        var popup = root.GameObject.AddComponent<PopupResult>();
        // Replaces the blue rim that PopupFrame has just set; the outline width of 3 stays.
        panel.OutlineColor = UiTheme.Danger.WithAlpha(0.6f);

        var title = DisplayArt.Localized(panel.Transform, "Title", "result_title", 60f, new Color(1f, 0.42f, 0.5f), TextAnchor.MiddleCenter, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -36f), new Vector2(-60f, 74f));
        title.OutlineColor = new Color(0.4f, 0.02f, 0.1f, 0.8f);
        title.OutlineWidth = 2f;
        DisplayArt.Underline(panel.Transform, new Vector2(0f, -118f), 100f, UiTheme.Danger);

        // The rows are 88 high, so the first ends at 248 below the top and the second starts at
        // 262. StatRow returns the value's text and hands out the new-best badge, both of which
        // the popup keeps.
        popup._wave = StatRow(panel.Transform, "Wave", -160f, out popup._newBestWave);
        popup._score = StatRow(panel.Transform, "Score", -262f, out popup._newBestScore);

        var rewardLabel = DisplayArt.Localized(panel.Transform, "RewardLabel", "result_reward", 24f, Muted, TextAnchor.MiddleCenter, bold: true);
        rewardLabel.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -384f), new Vector2(-60f, 32f));
        var reward = UiBuilder.Node(panel.Transform, "Reward");
        reward.Place(UiAnchor.Top, new Vector2(0f, -420f), new Vector2(400f, 84f));
        DisplayArt.Coin(reward.Transform, "Coin", 60f).Place(UiAnchor.Left, new Vector2(40f, 0f), new Vector2(60f, 60f));
        popup._gold = DisplayArt.Label(reward.Transform, "Gold", "0", 64f, DisplayArt.Gold, TextAnchor.MiddleLeft, bold: true);
        popup._gold.ShrinkToFit = true;
        popup._gold.Rect.Stretch(118f, 0f, 20f, 0f);

        // Starts with an empty caption because this button has its own colours and layout; the
        // text is filled in further down.
        var twice = UiBuilder.Button(panel.Transform, "DoubleReward", "", popup.OnClickDoubleReward, UiButtonStyle.Primary);
        var twiceRect = twice.GetComponent<RectTransform>()!;
        twiceRect.Place(UiAnchor.Bottom, new Vector2(0f, 154f), new Vector2(480f, 104f));
        var twiceBg = twice.GetComponent<Image>()!;
        twiceBg.Color = new Color(0.98f, 0.7f, 0.16f);
        var play = UiBuilder.Image(twice.Transform, "AdMark", UiTheme.TextOnAccent, null, 8f);
        play.RaycastTarget = false;
        play.Rect.Place(UiAnchor.Left, new Vector2(26f, 0f), new Vector2(56f, 40f));
        var playText = UiBuilder.Label(play.Transform, "Ad", "AD", 20f, TextAnchor.MiddleCenter, DisplayArt.Gold, bold: true);
        playText.Rect.Stretch();
        // The "AD" text is also below this button by now, so the lookup depends on the button's
        // own caption coming first among its children. Keep any further texts after it.
        var caption = twice.GameObject.GetComponentInChildren<Text>()!;
        caption.GameObject.AddComponent<TextLocalizer>()._key = "result_double";
        // The text is set at once beside the localizer's key, as DisplayArt.Localized does, with
        // the key as fallback when no translation is found.
        caption.Value = BuiltinLocalization.Instance?.GetValue("result_double") ?? "result_double";
        caption.Color = UiTheme.TextOnAccent;
        caption.Alignment = TextAnchor.MiddleLeft;
        // The caption gets 480 - 100 - 170 = 210 units. On the left it clears the ad mark, which
        // ends at 82; on the right it clears the coin, whose far edge is 122 + 34 = 156 from the
        // button's side.
        caption.Rect.Stretch(100f, 4f, 170f, 4f);
        DisplayArt.Coin(twice.Transform, "Coin", 34f).Place(UiAnchor.Right, new Vector2(-122f, 0f), new Vector2(34f, 34f));
        popup._doubleGold = UiBuilder.Label(twice.Transform, "Amount", "0", 34f, TextAnchor.MiddleLeft, UiTheme.TextOnAccent, bold: true);
        popup._doubleGold.ShrinkToFit = true;
        popup._doubleGold.Rect.Place(UiAnchor.Right, new Vector2(-14f, 0f), new Vector2(104f, 60f));

        var take = DisplayArt.Button(panel.Transform, "GetAndExit", "result_take", popup.OnClickGetAndExit, UiButtonStyle.Secondary, new Vector2(480f, 84f), 32f);
        take.GetComponent<RectTransform>()!.Place(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(480f, 84f));

        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>One line of the result (wave, score) in a glass strip, with a mark for a new best.</summary>
    private static Text StatRow(Transform parent, string name, float y, out GameObject newBest)
    {
        var strip = UiBuilder.Image(parent, name + "Row", DisplayArt.Glass, null, 18f);
        strip.RaycastTarget = false;
        strip.OutlineColor = DisplayArt.Rim;
        strip.OutlineWidth = 1.5f;
        strip.Rect.Place(UiAnchor.Top, new Vector2(0f, y), new Vector2(500f, 88f));
        var text = DisplayArt.Label(strip.Transform, name, "", 40f, Color.White, TextAnchor.MiddleLeft, bold: true);
        text.ShrinkToFit = true;
        // The right margin of 170 is the badge's width of 150 plus its inset of 20, so a long
        // value shrinks before it reaches the badge. The text has 500 - 30 - 170 = 300 units.
        text.Rect.Stretch(30f, 0f, 170f, 0f);
        var badge = UiBuilder.Image(strip.Transform, "NewBest", DisplayArt.Gold, null, 16f);
        badge.RaycastTarget = false;
        badge.Rect.Place(UiAnchor.Right, new Vector2(-20f, 0f), new Vector2(150f, 40f));
        var badgeText = DisplayArt.Localized(badge.Transform, "Text", "result_new_best", 22f, UiTheme.TextOnAccent, TextAnchor.MiddleCenter, bold: true);
        badgeText.ShadowColor = Color.Clear;
        badgeText.Rect.Stretch(8f, 2f, 8f, 2f);
        // Hidden by default; the caller receives the object so that the popup can switch it on for
        // a new best.
        badge.GameObject.SetActive(false);
        newBest = badge.GameObject;
        return text;
    }
}
