namespace Platform.Services.Ads;

/// <summary>A banner size in density-independent pixels; the smart banner spans the screen's width.</summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50, "Banner");
    public static readonly AdSize MediumRectangle = new(300, 250, "MediumRectangle");
    public static readonly AdSize IABBanner = new(468, 60, "IABBanner");
    public static readonly AdSize Leaderboard = new(728, 90, "Leaderboard");
    public static readonly AdSize SmartBanner = new(0, 50, "SmartBanner");

    private AdSize(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>Width in dp; 0 for the full-width smart banner.</summary>
    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    public bool IsFullWidth => Width == 0;

    public override string ToString() => Name;
}
