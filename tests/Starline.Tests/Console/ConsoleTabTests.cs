/*
 * Presses the tabs of the console and checks where the four sliding panels stand, which tab is
 * coloured as chosen, how far the main view is scrolled and which banner place is named. No
 * backend is started, since these checks read only the state of the user interface and of
 * AdManager.
 */
using Platform.UI;
using Vessaro;

/// <summary>The tab bar: one sliding panel at x = 0 at a time, the others at their parking places.</summary>
public sealed class ConsoleTabTests : ConsoleFixture
{
    public ConsoleTabTests() : base(withBackend: false)
    {
    }

    /// <summary>
    /// Each sliding panel with the x it must return to when another tab is chosen; two of them
    /// share 3303.
    /// </summary>
    private static readonly (string Name, float ParkingX)[] Sliding =
    {
        ("GSAppEventView", 1762f), ("GSHistoryView", 982f), ("GSCrossPromoView", 3303f), ("GSShareView", 3303f),
    };

    private static float X(string panel) => Widget<GSSlidePanel>(panel).Rect.AnchoredPosition.X;

    [Theory]
    [InlineData("TabSign-in", null)]
    [InlineData("TabAds", null)]
    [InlineData("TabEvents", "GSAppEventView")]
    [InlineData("TabHistory", "GSHistoryView")]
    [InlineData("TabPromo", "GSCrossPromoView")]
    [InlineData("TabShare", "GSShareView")]
    public void ATabShowsItsPanelAtZeroAndParksEveryOther(string tab, string? shown)
    {
        // Opening the share panel first means that the tab under test has a panel to put away, and
        // it gives the y that sliding must leave alone.
        Press("TabShare");
        float y = Widget<GSSlidePanel>("GSShareView").Rect.AnchoredPosition.Y;
        Press(tab);
        Step(1);

        // For the sign-in and ads tabs shown is null, so no name matches and all four panels must
        // be parked.
        foreach (var (name, parking) in Sliding)
            Assert.Equal(name == shown ? 0f : parking, X(name));
        Assert.Equal(y, Widget<GSSlidePanel>("GSShareView").Rect.AnchoredPosition.Y);
        Assert.Equal(GSConsoleTabs.ChosenColor, ((Image)Widget<Button>(tab).TargetGraphic!).Color);
        // The idle colour is read from a tab other than the pressed one: TabEvents when TabShare
        // is under test, otherwise TabShare.
        Assert.Equal(GSConsoleTabs.IdleColor, ((Image)Widget<Button>(tab == "TabShare" ? "TabEvents" : "TabShare").TargetGraphic!).Color);
    }

    [Fact]
    public void TheSectionTabsScrollTheMainViewAndTheEventsTabNamesTheBannerPlace()
    {
        var main = Widget<ScrollView>("MainView");
        Press("TabAds");
        Assert.True(main.VerticalNormalizedPosition < 0.9f, "the main view did not scroll to the ads");
        Press("TabSign-in");
        Assert.Equal(1f, main.VerticalNormalizedPosition, 3);

        Assert.Equal("", AdManager.Instance.GetBannerWhere());
        Press("TabEvents");
        Assert.Equal(GSAppEventView.BANNER_WHERE, AdManager.Instance.GetBannerWhere());
    }
}
