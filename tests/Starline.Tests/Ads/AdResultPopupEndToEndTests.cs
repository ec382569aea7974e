/// <summary>The result popup's double reward against the stand-in network: paid twice only for an earned reward.</summary>
public sealed class AdResultPopupEndToEndTests : AdManagerFixture
{
    [Theory]
    [InlineData(1f, true, 160, false)]   // watched to the end: twice the gold, the popup leaves
    [InlineData(1f, false, 100, true)]   // closed early: nothing paid, the choice stays open
    [InlineData(0f, false, 100, true)]   // no fill: nothing paid, the choice stays open
    public void The_double_reward_pays_twice_only_for_an_earned_reward(float fillRate, bool watchToTheEnd, int goldAfter, bool stillOpen)
    {
        Network.Settings.FillRate = fillRate;
        var rig = new DisplayRig();
        StartManager();
        GameUserData.Instance.SetGold(100);
        rig.Result.Show(3, 40, 30);

        rig.Result.OnClickDoubleReward();
        if (fillRate > 0f)
            CloseRewardedWhenShown(watchToTheEnd);
        else
            StepSeconds(3f);
        Step(3);

        Assert.Equal(goldAfter, GameUserData.Instance.GetGold());
        Assert.Equal(stillOpen, rig.Result.GameObject.ActiveSelf);
        Assert.False(Manager.Reward!.IsShowing());
        if (stillOpen)
        {
            rig.Result.OnClickGetAndExit();
            Assert.Equal(130, GameUserData.Instance.GetGold());
        }
    }
}
