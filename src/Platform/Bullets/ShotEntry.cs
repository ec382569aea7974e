namespace Platform.Bullets;

/// <summary>One step of a shot controller: the pattern to start and the seconds to wait after starting it.</summary>
public sealed class ShotEntry
{
    public ShotPattern? Pattern;
    public float AfterDelay;

    public ShotEntry()
    {
    }

    public ShotEntry(ShotPattern? pattern, float afterDelay)
    {
        Pattern = pattern;
        AfterDelay = afterDelay;
    }
}
