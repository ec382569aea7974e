using Platform.Core;
using Platform.UI;
using Vessaro;

/// <summary>The roulette's ad spin against the stand-in network: it spins on an earned reward and not otherwise.</summary>
public sealed class AdRouletteEndToEndTests : AdManagerFixture
{
    private PN_Roulette MakeRoulette()
    {
        var go = new GameObject("Roulette");
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(go.Transform, keepWorldPosition: false);
        var buttonObject = new GameObject("AdSpin");
        buttonObject.AddComponent<RectTransform>();
        var roulette = go.AddComponent<PN_Roulette>();
        roulette._spinRoot = wheel.Transform;
        roulette._adSpinBtn = buttonObject.AddComponent<Button>();
        return roulette;
    }

    [Theory]
    [InlineData(1f, true, true)]    // watched to the end: the wheel turns
    [InlineData(1f, false, false)]  // closed early: no spin
    [InlineData(0f, false, false)]  // no fill: no spin, the button is back
    public void The_ad_spin_turns_the_wheel_only_for_an_earned_reward(float fillRate, bool watchToTheEnd, bool spins)
    {
        Network.Settings.FillRate = fillRate;
        StartManager();
        var roulette = MakeRoulette();
        Step();

        roulette.OnClickStartAdSpin();
        if (fillRate > 0f)
            CloseRewardedWhenShown(watchToTheEnd);
        else
            StepSeconds(1f);
        Step(2);

        Assert.Equal(spins, roulette.IsSpinning);
        Assert.Equal(!spins, roulette._adSpinBtn!.Interactable);
        Assert.False(Manager.Reward!.IsShowing());
    }
}
