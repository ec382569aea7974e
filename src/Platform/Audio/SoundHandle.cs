namespace Platform.Audio;

/// <summary>Names one managed loop; a stopped loop's handle never stops a later one.</summary>
public readonly record struct SoundHandle(int Id)
{
    public static readonly SoundHandle None = new(0);

    public bool IsValid => Id != 0;
}
