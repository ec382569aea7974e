namespace Vessaro;

/// <summary>What the steps of a continuous-ad sequence before the last one are.</summary>
public enum MultipleAdType
{
    AllReward = 1,
    LastReward = 2,
}
