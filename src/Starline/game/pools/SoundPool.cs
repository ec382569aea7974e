/*
 * Keeps two name-to-source tables, one for effects and one for music, and answers play and stop
 * calls from them. Awake fills both from the entry arrays, so the arrays must be set before the
 * object's creation step runs. A name missing from its table is ignored without a log entry.
 */
using Platform.Audio;
using Platform.Logging;

/// <summary>
/// Plays the game's sound effects and music by name through the sound manager, which applies the
/// global volumes and fades the music.
/// </summary>
public class SoundPool : SceneSingleton<SoundPool>
{
    public const string LOBBY_BGM = "LobbyBgm";
    public const string IN_GAME_BGM = "InGameBgm";

    internal SoundPrefab[] sfxSources = Array.Empty<SoundPrefab>();
    internal SoundPrefab[] bgmSources = Array.Empty<SoundPrefab>();
    /// <summary>
    /// Ordinal keys are case-sensitive: "LobbyBgm" and "lobbybgm" are different sounds.
    /// </summary>
    internal readonly Dictionary<string, AudioSource> _sfxDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AudioSource> _bgmDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Name of the track last started here; empty until the first one.
    /// </summary>
    internal string _oldBgmSound = "";

    protected override void Awake()
    {
        base.Awake();
        Enter(sfxSources, _sfxDic);
        Enter(bgmSources, _bgmDic);
    }

    public void PlaySFX(string name)
    {
        if (_sfxDic.TryGetValue(name, out var source))
            SoundManager.PlaySound(source);
    }

    public void PlaySFXLoop(string name)
    {
        if (_sfxDic.TryGetValue(name, out var source))
            SoundManager.PlayLoop(source);
    }

    public void StopSFXLoop(string name)
    {
        if (_sfxDic.TryGetValue(name, out var source))
            SoundManager.StopLoop(source);
    }

    public void PlayBGM(string name)
    {
        // Checked before anything stops, so repeating the current name doesn't restart the track
        // and an unknown name leaves the music running.
        if (name == _oldBgmSound || !_bgmDic.TryGetValue(name, out var source))
            return;
        if (_oldBgmSound.Length > 0)
            SoundManager.StopMusic();
        SoundManager.PlayMusic(source, 1.0f, 1.0f, true);
        _oldBgmSound = name;
    }

    private static void Enter(SoundPrefab[] entries, Dictionary<string, AudioSource> into)
    {
        foreach (var entry in entries)
        {
            if (entry?._soundSource == null)
                continue;
            // The first entry under a name wins, and a later duplicate is only logged.
            if (!into.TryAdd(entry._name, entry._soundSource))
                Log.Error("Sound \"" + entry._name + "\" is registered twice; the second is refused.");
        }
    }
}
