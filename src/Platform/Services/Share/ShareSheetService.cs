using Platform.Core;

namespace Platform.Services.Share;

/// <summary>The share sheet of this world: the card on show and what was shared, oldest first.</summary>
public sealed class ShareSheetService : WorldSystem
{
    private readonly List<ShareContent> _shared = new();
    private ShareCard? _card;

    private static ShareSheetService Current => World.Current.GetSystem<ShareSheetService>();

    public static IReadOnlyList<ShareContent> Shared => Current._shared;

    /// <summary>The card on show, or null.</summary>
    public static ShareCard? Card => Current._card is { IsDestroyed: false } card && card.GameObject.ActiveSelf ? card : null;

    /// <summary>Shows the content on the share card, replacing one already on show.</summary>
    public static void Open(ShareContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var s = Current;
        s._shared.Add(content);
        if (s._card == null || s._card.IsDestroyed)
            s._card = ShareCard.Build();
        s._card.Show(content);
    }

    public static void Close() => Current._card?.Close();
}
