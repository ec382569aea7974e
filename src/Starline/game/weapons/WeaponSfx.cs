using Platform.Core;

/// <summary>
/// The weapons' one way to the sound pool. <see cref="Requested"/> tells listeners (tools, tests) what was
/// asked for, whether or not a sound pool is present.
/// </summary>
public static class WeaponSfx
{
    private static readonly WorldLocal<Action<string, bool>> _requested = new();

    /// <summary>Raised with the name and whether it was a one-shot (true) or a loop start (false), for the current world.</summary>
    public static event Action<string, bool>? Requested
    {
        add => _requested.Value += value;
        remove => _requested.Value -= value;
    }

    public static void Play(string name)
    {
        if (name.Length == 0)
            return;
        _requested.Value?.Invoke(name, true);
        SoundPool.Instance?.PlaySFX(name);
    }

    public static void PlayLoop(string name)
    {
        _requested.Value?.Invoke(name, false);
        SoundPool.Instance?.PlaySFXLoop(name);
    }

    public static void StopLoop(string name) => SoundPool.Instance?.StopSFXLoop(name);
}
