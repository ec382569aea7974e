using Platform.Core;

namespace Bench.Battle;

/// <summary>What a bullet looks for on the body it touched, as the game's bullets look for a ship to damage.</summary>
public sealed class BattleBulletsTarget : Component
{
    protected override FrameHooks FrameHooks => FrameHooks.None;

    public int Hits;
}
