/*
 * Builds the SoundPool object with its effect and music sources. Effects come from WeaponSounds,
 * while the two music tracks are made here, each on a child object of the pool. The clips are
 * cached in static fields, so another Build makes new objects but reuses the music.
 */
using Platform.Audio;
using Platform.Core;

/// <summary>The sound pool of the "Main" scene with its clips synthesised at start.</summary>
public static class BattleSounds
{
    public const string SFX_EXPLO = "SFX_Explo";
    public const string SFX_BLACKHOLE = "SFX_Blackhole";
    public const string SFX_LOCK_ON_LASER = "SFX_LockOnLaser";
    public const string SFX_VULCAN = "SFX_Vulcan";
    public const string SFX_LASER = "SFX_Laser";
    public const string SFX_MISSILE = "SFX_Missile";

    private static AudioClip? _lobby, _battle;

    public static SoundPool Build()
    {
        var root = new GameObject("SoundPool");
        // The root stays inactive until both source arrays are filled, so the pool never becomes
        // active half set up.
        root.SetActive(false);
        var pool = root.AddComponent<SoundPool>();
        // The weapons' shots, explosion, field hum and lock-on loop come with the weapons.
        pool.sfxSources = WeaponSounds.Sources(root);
        pool.bgmSources = new[]
        {
            Source(root, SoundPool.LOBBY_BGM, _lobby ??= GameMusic.LobbyMusic(SoundPool.LOBBY_BGM), 0.7f),
            Source(root, SoundPool.IN_GAME_BGM, _battle ??= GameMusic.BattleMusic(SoundPool.IN_GAME_BGM), 0.7f),
        };
        root.SetActive(true);
        return pool;
    }

    /// <summary>
    /// The one name labels both the child object and the SoundPrefab entry; for music it is the
    /// SoundPool constant that callers pass to PlayBGM.
    /// </summary>
    private static SoundPrefab Source(GameObject root, string name, AudioClip clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return new SoundPrefab(name, source);
    }
}
