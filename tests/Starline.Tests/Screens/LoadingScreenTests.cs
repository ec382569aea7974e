/*
 * Checks the loading curtain, two panels that slide together from the screen edges, and the
 * callbacks given to Show and Hide. Each test builds its own curtain with Build, starts a slide,
 * then steps frames of Dt and reads the panels' X, the indicator and a call counter. An open
 * curtain has its panels at plus and minus OFF_SCREEN_X, a closed one has both at 0. The slide's
 * end is never read directly: the tests look once at 0.19 s and again at 0.24 s.
 */
using Platform.Core;
using Platform.Time;

public class LoadingScreenTests : StarlineFixture
{
    private const float Dt = 0.01f;

    private static (PNLoading Loading, LoadingCurtain Curtain) Build()
    {
        var loading = LoadingCurtainView.BuildLoading();
        return (loading, loading.GetComponent<LoadingCurtain>()!);
    }

    private static float X(Platform.UI.RectTransform? panel) => panel!.AnchoredPosition.X;

    [Fact]
    public void A_new_loading_screen_registers_itself_open_with_its_panels_off()
    {
        var (loading, curtain) = Build();
        Assert.Same(loading, PNLoading.Instance);
        Assert.False(loading.IsShown);
        Assert.False(curtain._left!.GameObject.ActiveSelf);
        Assert.False(curtain._right!.GameObject.ActiveSelf);
        Assert.False(curtain._loadingBarRoot!.ActiveSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the curtain runs on real time, also while the game clock stands still
    public void Show_answers_once_after_the_slide_with_the_indicator_already_on(float timeScale)
    {
        var (loading, curtain) = Build();
        GameTime.TimeScale = timeScale;
        int calls = 0;
        bool indicatorAtCall = false;
        loading.Show(() =>
        {
            calls++;
            // Stored inside the callback, because a check after the run could not tell whether the
            // indicator came on before or after the answer.
            indicatorAtCall = curtain._loadingBarRoot!.ActiveSelf;
        });

        Assert.True(loading.IsShown);
        Assert.True(curtain._left!.GameObject.ActiveSelf);
        Assert.True(curtain._right!.GameObject.ActiveSelf);
        Assert.Equal(-LoadingCurtain.OFF_SCREEN_X, X(curtain._left));
        Assert.Equal(LoadingCurtain.OFF_SCREEN_X, X(curtain._right));
        Assert.False(curtain._loadingBarRoot!.ActiveSelf);

        // 0.19 s makes 19 frames, still short of the end; the 5 frames that follow must bring the
        // answer.
        LobbyDriver.Run(0.19f, Dt);
        Assert.Equal(0, calls);
        Assert.InRange(X(curtain._left), -LoadingCurtain.OFF_SCREEN_X, -1f);

        LobbyDriver.Run(0.05f, Dt);
        Assert.Equal(1, calls);
        Assert.True(indicatorAtCall);
        Assert.Equal(0f, X(curtain._left));
        Assert.Equal(0f, X(curtain._right));

        LobbyDriver.Run(0.5f, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Hide_on_an_open_curtain_answers_at_once_and_leaves_the_panels_off()
    {
        var (loading, curtain) = Build();
        int calls = 0;
        // No frame is stepped before the count is checked, so the answer has to come from within
        // Hide itself.
        loading.Hide(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(curtain._left!.GameObject.ActiveSelf);
        Assert.False(curtain._right!.GameObject.ActiveSelf);
        LobbyDriver.Run(0.5f, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Hide_on_a_closed_curtain_slides_it_out_and_answers_when_it_is_gone()
    {
        var (loading, curtain) = Build();
        // Show accepts a null callback. The 0.3 s that follow are longer than the slide, so Hide
        // starts from a fully closed curtain.
        loading.Show(null);
        LobbyDriver.Run(0.3f, Dt);
        int calls = 0;
        loading.Hide(() => calls++);
        Assert.False(loading.IsShown);
        Assert.False(curtain._loadingBarRoot!.ActiveSelf);

        LobbyDriver.Run(0.19f, Dt);
        Assert.Equal(0, calls);
        LobbyDriver.Run(0.05f, Dt);
        Assert.Equal(1, calls);
        // Off screen, but still switched on.
        Assert.True(curtain._left!.GameObject.ActiveSelf);
        Assert.Equal(-LoadingCurtain.OFF_SCREEN_X, X(curtain._left));
        Assert.Equal(LoadingCurtain.OFF_SCREEN_X, X(curtain._right));
    }

    [Fact]
    public void A_second_show_restarts_the_slide_from_off_screen_and_answers_only_its_own_callback()
    {
        var (loading, curtain) = Build();
        int first = 0, second = 0;
        loading.Show(() => first++);
        LobbyDriver.Run(0.1f, Dt);
        Assert.True(X(curtain._left) > -LoadingCurtain.OFF_SCREEN_X);

        loading.Show(() => second++);
        Assert.Equal(-LoadingCurtain.OFF_SCREEN_X, X(curtain._left));
        Assert.Equal(LoadingCurtain.OFF_SCREEN_X, X(curtain._right));
        // The first slide would now be 0.25 s old and have answered, while the second is only 0.15
        // s old. A count of 0 therefore shows that the first one was dropped, not just delayed.
        LobbyDriver.Run(0.15f, Dt); // past the end of the first slide
        Assert.Equal(0, first + second);
        Assert.False(curtain._loadingBarRoot!.ActiveSelf);

        LobbyDriver.Run(0.1f, Dt);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.True(curtain._loadingBarRoot!.ActiveSelf);
    }
}
