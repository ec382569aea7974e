/*
 * Builds the shop sheet and adds the PN_Shop that handles its purchases. Build calls Card once for
 * each entry of PN_Shop.BundleGold and keeps the returned price texts in PN_Shop._prices at the
 * same index. That index also selects the name, badge, pile icon, gold amount and coin price, and
 * goes back to PN_Shop when a buy button is clicked, so these arrays must stay parallel.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>Builds the shop sub-panel: three cards, each a bundle of gold with its coin price on a buy button.</summary>
public static class LobbyShopView
{
    /// <summary>
    /// Needs an entry for each one in PN_Shop.BundleGold; a shorter array makes Card throw on the
    /// missing index.
    /// </summary>
    public static readonly string[] BundleNames = { "HANDFUL OF GOLD", "SACK OF GOLD", "TREASURE CHEST" };
    /// <summary>
    /// A null entry means the card gets no badge, but it still has to be there to keep the indices
    /// aligned.
    /// </summary>
    public static readonly string?[] BundleBadges = { null, "POPULAR", "BEST VALUE" };

    public static GameObject Build(Transform canvas, PN_Lobby lobby)
    {
        var sheet = LobbyUi.Sheet(canvas, "PN_Shop", "GOLD SHOP", lobby.OnClickBack, LobbyScene.TOP_BAR);
        var panel = sheet.GameObject.AddComponent<PN_Shop>();
        // LobbyArt.Text is also the default label colour, so prices look affordable until PN_Shop
        // recolours them.
        panel._affordable = LobbyArt.Text;
        panel._unaffordable = LobbyArt.Refused;

        var note = LobbyUi.Label(sheet.Transform, "Note", "Trade coins for gold to power up your fleet", 24f, TextAnchor.MiddleCenter, LobbyArt.Muted, bold: false);
        note.Rect.Place(UiAnchor.Top, new Vector2(0f, -118f), new Vector2(620f, 34f));

        panel._prices = new Text?[PN_Shop.BundleGold.Length];
        for (int i = 0; i < PN_Shop.BundleGold.Length; i++)
            panel._prices[i] = Card(sheet.Transform, i, panel);
        return sheet.GameObject;
    }

    private static Text Card(Transform parent, int index, PN_Shop panel)
    {
        // The gold, thicker edge goes to index 2 by position, not by comparing prices, so
        // reordering the bundles moves the highlight to another one.
        var card = LobbyUi.Box(parent, "Bundle" + index, LobbyArt.Card, 30f, index == 2 ? LobbyArt.Gold.WithAlpha(0.8f) : LobbyArt.CardEdge, index == 2 ? 3f : 2f);
        // Cards are 226 high at a pitch of 250, which leaves a gap of 24: their tops lie at -176,
        // -426 and -676.
        card.Rect.Place(UiAnchor.Top, new Vector2(0f, -176f - index * 250f), new Vector2(640f, 226f));
        var shine = LobbyUi.Box(card.Transform, "Shine", new Color(1f, 1f, 1f, 0.04f), 26f);
        shine.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -6f), new Vector2(-12f, 100f));

        var halo = LobbyUi.Icon(card.Transform, "Halo", LobbyArt.SoftDisc, new Vector2(230f, 230f));
        halo.Rect.Place(UiAnchor.Left, new Vector2(-4f, 0f), new Vector2(230f, 230f));
        halo.Color = new Color(1f, 0.7f, 0.2f, 0.35f);
        var pile = LobbyUi.Icon(card.Transform, "Gold", LobbyIcons.GoldPile(index), new Vector2(176f, 176f));
        pile.Rect.Place(UiAnchor.Left, new Vector2(22f, 4f), new Vector2(176f, 176f));

        var name = LobbyUi.Label(card.Transform, "Name", BundleNames[index], 26f, TextAnchor.MiddleLeft, LobbyArt.Muted);
        name.Rect.Place(UiAnchor.TopLeft, new Vector2(212f, -30f), new Vector2(400f, 34f));
        var amount = LobbyUi.Label(card.Transform, "Amount", PN_Shop.BundleGold[index].ToString("N0", CultureInfo.InvariantCulture), 52f,
            TextAnchor.MiddleLeft, LobbyArt.Gold);
        amount.Rect.Place(UiAnchor.TopLeft, new Vector2(212f, -66f), new Vector2(260f, 64f));
        amount.OutlineColor = new Color(0.45f, 0.2f, 0.02f, 0.9f);
        amount.OutlineWidth = 3f;
        var unit = LobbyUi.Label(card.Transform, "Unit", "GOLD", 22f, TextAnchor.MiddleLeft, LobbyArt.Gold.WithAlpha(0.85f));
        unit.Rect.Place(UiAnchor.TopLeft, new Vector2(212f, -132f), new Vector2(200f, 30f));

        // The lambda captures this call's own index parameter, so each button buys the bundle of
        // its own card.
        var buy = LobbyUi.Button(card.Transform, "BuyButton", "", () => panel.OnClickBuyGold(index), LobbyUi.Tone.Blue, 38f, 26f);
        buy.Rect.Place(UiAnchor.BottomRight, new Vector2(-22f, 22f), new Vector2(196f, 96f));
        var body = buy.Transform.Find("Body")!;
        var jewel = LobbyUi.Icon(body, "Jewel", LobbyIcons.Jewel, new Vector2(52f, 52f));
        jewel.Rect.Place(UiAnchor.Left, new Vector2(18f, 2f), new Vector2(52f, 52f));
        var price = LobbyUi.Caption(buy);
        price.Value = PN_Shop.BundleCoins[index].ToString(CultureInfo.InvariantCulture);
        // The left margin of 74 keeps the number clear of the jewel, which ends at 18 + 52 = 70.
        price.Rect.Stretch(74f, 4f, 16f, 6f);

        // Matches only a non-null badge. The badge's offset of +18 lets it stick out above the
        // card's top edge.
        if (BundleBadges[index] is { } badgeText)
        {
            var badge = LobbyUi.Box(card.Transform, "Badge", index == 2 ? Color.FromBytes(235, 70, 100) : Color.FromBytes(60, 170, 90), 16f);
            badge.Rect.Place(UiAnchor.TopRight, new Vector2(-22f, 18f), new Vector2(176f, 40f));
            var badgeLabel = LobbyUi.Label(badge.Transform, "Label", badgeText, 22f);
            badgeLabel.Rect.Stretch(8f, 2f, 8f, 2f);
        }
        return price;
    }
}
