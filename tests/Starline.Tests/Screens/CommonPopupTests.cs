/*
 * Checks the common question popup, first alone and then as the pause popup's exit question. The
 * lone tests open it with CommonPopupView.Open, step a frame, answer or measure it, and look at
 * the callback's list and at whether the popup is gone. The last test uses a DisplayRig, where the
 * answer decides between staying paused and ending the game.
 */
using Platform.Core;
using Platform.UI;
using Vessaro;

public class CommonPopupTests : StarlineFixture
{
    /// <summary>
    /// The screen size is static and one test changes it, so the default goes back before the
    /// fixture's own clean-up.
    /// </summary>
    public override void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    [Theory]
    [InlineData(CommonPopup.ButtonType.Confirm, "Confirm", true)]
    [InlineData(CommonPopup.ButtonType.NoOrYes, "Yes", true)]
    [InlineData(CommonPopup.ButtonType.NoOrYes, "No", false)]
    public void An_answer_calls_back_once_with_the_choice_and_removes_the_popup(CommonPopup.ButtonType type, string tapped, bool answer)
    {
        var answers = new List<bool>();
        var popup = CommonPopupView.Open("Title", "A message.", new CommonPopup.ButtonInfo(type, "OK", "No", "Yes"), answers.Add);
        FrameLoop.Step();
        Assert.Equal(("Title", "A message."), (popup._txtTitle!.Value, popup._txtDesc!.Value));
        Assert.Equal(("OK", "No", "Yes"), (popup._txtConfirm!.Value, popup._txtNo!.Value, popup._txtYes!.Value));
        // A Confirm popup shows just its one button, (true, false, false); NoOrYes shows the other
        // two, (false, true, true). The labels are filled in either case.
        bool one = type == CommonPopup.ButtonType.Confirm;
        Assert.Equal((one, !one, !one), (popup._btnConfirm!.GameObject.ActiveSelf, popup._btnNo!.GameObject.ActiveSelf, popup._btnYes!.GameObject.ActiveSelf));

        var button = tapped switch { "Confirm" => popup._btnConfirm, "Yes" => popup._btnYes, _ => popup._btnNo };
        DisplayRig.Tap(button);
        // The tap has already answered, so this click is a second answer to the same popup; the
        // list must still hold a single entry.
        button.Click();
        FrameLoop.Step();

        Assert.Equal(new[] { answer }, answers);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void A_popup_without_a_callback_still_closes()
    {
        var popup = CommonPopupView.Open("T", "D", new CommonPopup.ButtonInfo(CommonPopup.ButtonType.Confirm, "OK", "", ""), null);
        FrameLoop.Step();
        popup.OnClickConfirm();
        FrameLoop.Step();
        Assert.True(popup.IsDestroyed);
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(960, 540, 1f)]
    [InlineData(800, 800, 0f)]
    public void The_popup_fits_the_screen_width_in_portrait_and_its_height_in_landscape(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var popup = CommonPopupView.Open("T", "D", new CommonPopup.ButtonInfo(CommonPopup.ButtonType.Confirm, "OK", "", ""), null);
        FrameLoop.Step();
        Assert.Equal(CanvasScaleMode.MatchWidthOrHeight, popup._canvasScaler!.ScaleMode);
        Assert.Equal(match, popup._canvasScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Leaving_from_the_pause_popup_asks_first_and_no_keeps_the_game()
    {
        var rig = new DisplayRig();
        rig.Manager.StartGame();
        DisplayRig.Tap(rig.Panel._pauseButton!);
        var exit = rig.Pause.GameObject.GetComponentsInChildren<Button>().Find(b => b.GameObject.Name == "Exit")!;

        DisplayRig.Tap(exit);
        var ask = GameObject.FindFirst<CommonPopup>();
        Assert.NotNull(ask);
        // The new popup gets a frame before the tap, which aims at the centre of the button's
        // rectangle on screen.
        FrameLoop.Step();
        DisplayRig.Tap(ask!._btnNo!);
        Assert.Equal(GameState.Pause, rig.Manager.State);
        Assert.True(rig.Pause.GameObject.ActiveSelf);

        DisplayRig.Tap(exit);
        // Searched for again because an answered popup is removed; the second tap on Exit opens
        // another one.
        ask = GameObject.FindFirst<CommonPopup>();
        FrameLoop.Step();
        DisplayRig.Tap(ask!._btnYes!);
        Assert.Equal(GameState.Stop, rig.Manager.State);
        Assert.False(rig.Panel.GameObject.ActiveSelf);
    }
}
