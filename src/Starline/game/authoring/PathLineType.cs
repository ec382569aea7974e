/// <summary>What a flight path is for. The generators make entry and inner paths; the rest travel through stored data as they are.</summary>
public enum PathLineType
{
    None = 0,
    EnterPath = 1,
    WarpGate = 2,
    InnerPath = 3,
    Swap = 4,
    OutInSide = 5,
    SuicideAttack = 6,
}
