/*
 * Checks the curtain of the intro scene by building the intro with its component disabled and
 * driving the frame loop by hand at 60 frames a second. Each test calls Show or Hide, runs a set
 * number of frames, then reads the panel positions, the active flags and how often the callback
 * ran.
 */
using Platform.Core;

/// <summary>The intro's curtain: closing calls back once when the panels meet; opening an open curtain answers at once.</summary>
public class CurtainTests : ServerFixture
{
    private static Intro Curtain()
    {
        // The intro without its chain: only the curtain is under test.
        var intro = IntroScene.BuildIntro();
        intro.Enabled = false;
        return intro;
    }

    [Fact]
    public void ClosingCallsBackOnceAfterTheLoadingBarShows()
    {
        var intro = Curtain();
        int calls = 0;
        bool barShownAtCall = false;

        intro.Show(() => { calls++; barShownAtCall = intro._loadingBarRoot!.ActiveSelf; });

        Assert.True(intro._isShown);
        Assert.Equal(-Intro.CURTAIN_OFFSET, intro._left!.AnchoredPosition.X);
        Assert.False(intro._loadingBarRoot!.ActiveSelf);
        // Eleven frames are about 0.18 s, too early for the panels to meet; three more bring 0.23
        // s, by which the callback must have run.
        FrameLoop.Run(11, 1f / 60f);
        Assert.Equal(0, calls);
        FrameLoop.Run(3, 1f / 60f);
        Assert.Equal(1, calls);
        Assert.True(barShownAtCall);
        Assert.Equal((0f, 0f), (intro._left.AnchoredPosition.X, intro._right!.AnchoredPosition.X));
        FrameLoop.Run(30, 1f / 60f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void OpeningAnOpenCurtainAnswersAtOnceAndHidesThePanels()
    {
        var intro = Curtain();
        int calls = 0;

        intro.Hide(() => calls++);

        Assert.Equal(1, calls);
        Assert.False(intro._left!.GameObject.ActiveSelf);
        Assert.False(intro._right!.GameObject.ActiveSelf);
    }

    [Fact]
    public void OpeningAClosedCurtainSlidesThePanelsOut()
    {
        var intro = Curtain();
        intro.Show(null);
        // Twenty frames outlast the closing, so Hide starts from panels that have met.
        FrameLoop.Run(20, 1f / 60f);
        int calls = 0;

        intro.Hide(() => calls++);
        Assert.False(intro._isShown);
        FrameLoop.Run(20, 1f / 60f);

        Assert.Equal(1, calls);
        Assert.Equal((-Intro.CURTAIN_OFFSET, Intro.CURTAIN_OFFSET), (intro._left!.AnchoredPosition.X, intro._right!.AnchoredPosition.X));
        // After a slide the panels stay active out at the offset, unlike opening a curtain that is
        // already open.
        Assert.True(intro._left.GameObject.ActiveSelf);
    }
}
