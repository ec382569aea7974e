/*
 * Callers' requests land here as loop and music calls and come out as voice numbers held against
 * the current output. A loop lives in one table under its handle id, with a second table leading
 * from its source back to that handle, and both must change together. Music tracks sit in one
 * list: the current one plus those fading out, which FrameUpdate moves along and drops at zero. A
 * hidden holder object ties each track to scene lifetime, so a track can end from either side, by
 * its fade or by its holder being destroyed.
 */
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// One world's share of the sound manager: the global volumes, the managed loops and the music tracks
/// with their fades (on real time, so a paused game still fades). Reached through <see cref="SoundManager"/>.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly Dictionary<int, LoopEntry> _loops = new();
    private readonly Dictionary<AudioSource, SoundHandle> _sourceLoops = new();
    private readonly List<MusicTrack> _tracks = new();
    /// <summary>
    /// Either null or a member of _tracks that is not fading out; whoever starts its fade-out must
    /// also clear this.
    /// </summary>
    private MusicTrack? _current;
    private IAudioOutput _output = new SilentAudioOutput();
    private bool _announced;
    private float _soundVolume = 1f;
    private float _musicVolume = 1f;
    private int _nextLoop;

    public override int Order => 90;

    public float SoundVolume
    {
        get => _soundVolume;
        set
        {
            _soundVolume = Math.Clamp(value, 0f, 1f);
            // Loops keep their own volume apart from the global one, so a loop at 0.5 under a
            // global 0.4 plays at 0.2 and returns to 0.5 when the global goes back to 1. One-shots
            // already started keep the level they were given.
            foreach (var pair in _loops)
                Output.SetVolume(pair.Value.Voice, pair.Value.Volume * _soundVolume);
        }
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            for (int i = 0; i < _tracks.Count; i++)
                ApplyVolume(_tracks[i]);
        }
    }

    public AudioClip? CurrentMusic => _current?.Clip;

    /// <summary>Tracks still sounding, the current one and those fading out.</summary>
    public int SoundingTracks => _tracks.Count;

    /// <summary>Where this world's sound goes. It starts silent; the window backend replaces it when it opens a device.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new SilentAudioOutput();
    }

    public bool IsSilent => !_output.IsAvailable;

    /// <summary>Writes the one log line about running silently, the first time it applies.</summary>
    public void AnnounceIfSilent()
    {
        if (_announced || !IsSilent)
            return;
        _announced = true;
        Logging.Log.Warning("Audio: no audio device, sound is off (running silently).");
    }

    public void PlaySound(AudioClip? clip, float volume, float pitch)
    {
        if (clip == null)
            return;
        AnnounceIfSilent();
        Output.Play(clip, Math.Clamp(volume, 0f, 1f) * _soundVolume, pitch, false);
    }

    public SoundHandle PlayLoop(AudioClip? clip, float volume, float pitch)
    {
        if (clip == null)
            return SoundHandle.None;
        AnnounceIfSilent();
        float v = Math.Clamp(volume, 0f, 1f);
        int voice = Output.Play(clip, v * _soundVolume, pitch, true);
        // Counting up before use makes the first id 1, which leaves 0 to mean SoundHandle.None.
        var handle = new SoundHandle(++_nextLoop);
        _loops[handle.Id] = new LoopEntry { Voice = voice, Volume = v };
        return handle;
    }

    public SoundHandle PlayLoop(AudioSource source)
    {
        if (_sourceLoops.TryGetValue(source, out var running) && _loops.ContainsKey(running.Id))
            return running;
        var handle = PlayLoop(source.Clip, source.Volume, source.Pitch);
        if (handle.IsValid)
        {
            var entry = _loops[handle.Id];
            entry.Source = source;
            // LoopEntry is a struct, so the lookup gave a copy; without writing it back the source
            // would be lost and StopLoop could not clear _sourceLoops.
            _loops[handle.Id] = entry;
            _sourceLoops[source] = handle;
        }
        return handle;
    }

    public bool StopLoop(SoundHandle handle)
    {
        // An unknown or already stopped handle, None included, finds no entry and returns false
        // without touching the output.
        if (!_loops.Remove(handle.Id, out var entry))
            return false;
        Output.Stop(entry.Voice);
        if (entry.Source != null)
            _sourceLoops.Remove(entry.Source);
        return true;
    }

    public bool StopLoop(AudioSource source) =>
        _sourceLoops.TryGetValue(source, out var handle) && StopLoop(handle);

    public bool IsLoopPlaying(SoundHandle handle) => _loops.ContainsKey(handle.Id);

    public void PlayMusic(AudioClip? clip, float volumeScale, float fadeSeconds, bool persist, float baseVolume = 1f)
    {
        if (clip == null)
            return;
        AnnounceIfSilent();
        fadeSeconds = MathF.Max(0f, fadeSeconds);
        // The fade time is not used on this path, and passing persist as false does not undo an
        // earlier true.
        if (_current != null && ReferenceEquals(_current.Clip, clip))
        {
            // The track asked for is already on: keep it running, only its settings change.
            _current.Scale = volumeScale;
            _current.BaseVolume = baseVolume;
            if (persist)
                _current.Holder.KeepAcrossScenes();
            ApplyVolume(_current);
            return;
        }
        if (_current != null)
            BeginFadeOut(_current, fadeSeconds);
        _current = null;

        for (int i = 0; i < _tracks.Count; i++)
        {
            var fading = _tracks[i];
            // Fade is left where it was, so a track caught at 0.6 climbs from 0.6. Reviving it
            // here also keeps a clip from ever having two tracks in the list.
            if (ReferenceEquals(fading.Clip, clip) && fading.FadingOut)
            {
                // Asked for again while fading out: it comes back without starting over.
                fading.FadingOut = false;
                fading.FadeSeconds = fadeSeconds;
                fading.Scale = volumeScale;
                fading.BaseVolume = baseVolume;
                if (persist)
                    fading.Holder.KeepAcrossScenes();
                _current = fading;
                return;
            }
        }

        var holder = new GameObject("Music: " + clip.Name) { Hidden = true };
        var track = new MusicTrack
        {
            Clip = clip,
            Scale = volumeScale,
            BaseVolume = baseVolume,
            FadeSeconds = fadeSeconds,
            Fade = fadeSeconds > 0f ? 0f : 1f,
            Holder = holder,
        };
        // The holder needs its track before anything can destroy it, since its OnDestroy uses this
        // link to stop the voice.
        holder.AddComponent<MusicHolder>().Track = track;
        if (persist)
            holder.KeepAcrossScenes();
        track.Voice = Output.Play(clip, TrackVolume(track), 1f, true);
        _tracks.Add(track);
        _current = track;
    }

    public void StopMusic(float fadeSeconds)
    {
        if (_current == null)
            return;
        // A negative time means the track's own last fade time; zero stops it at once.
        BeginFadeOut(_current, fadeSeconds < 0f ? _current.FadeSeconds : fadeSeconds);
        _current = null;
    }

    internal void ForgetSource(AudioSource source) => StopLoop(source);

    internal void OnHolderDestroyed(MusicTrack track)
    {
        // A track no longer in the list, for example after Shutdown cleared it, is ignored, so its
        // voice is not stopped a second time.
        if (!_tracks.Remove(track))
            return;
        Output.Stop(track.Voice);
        if (ReferenceEquals(_current, track))
            _current = null;
    }

    protected internal override void FrameUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        // Runs backwards because StopTrackNow removes the track from the list during the walk.
        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            // The share of a full fade covered this frame: 0.02 s of a 2 s fade is 0.01. A zero
            // fade time gives 1, which completes the fade in one frame and avoids dividing by
            // zero.
            float step = t.FadeSeconds > 0f ? dt / t.FadeSeconds : 1f;
            if (t.FadingOut)
            {
                t.Fade -= step;
                if (t.Fade <= 0f)
                {
                    StopTrackNow(t);
                    continue;
                }
            }
            else if (t.Fade < 1f)
            {
                t.Fade = MathF.Min(1f, t.Fade + step);
            }
            ApplyVolume(t);
        }
        Output.Update(dt);
    }

    protected internal override void ApplicationPaused(bool paused) => Output.SetPaused(paused);

    protected internal override void Shutdown()
    {
        foreach (var pair in _loops)
            Output.Stop(pair.Value.Voice);
        for (int i = 0; i < _tracks.Count; i++)
            Output.Stop(_tracks[i].Voice);
        _loops.Clear();
        _sourceLoops.Clear();
        _tracks.Clear();
        _current = null;
    }

    private void BeginFadeOut(MusicTrack track, float seconds)
    {
        track.FadingOut = true;
        track.FadeSeconds = seconds;
        // The track may already be gone from _tracks when this returns, so callers clear _current
        // afterwards.
        if (seconds <= 0f)
            StopTrackNow(track);
    }

    private void StopTrackNow(MusicTrack track)
    {
        _tracks.Remove(track);
        Output.Stop(track.Voice);
        // Unlinked before the destroy, so the holder's OnDestroy finds no track and does not call
        // back into OnHolderDestroyed.
        track.Holder.GetComponent<MusicHolder>()!.Track = null;
        GameObject.Destroy(track.Holder);
    }

    private void ApplyVolume(MusicTrack track)
    {
        // With base 0.8, scale 0.5, music volume 0.5 and Fade 0.5 this gives 0.4 * 0.5 * sin(45°),
        // about 0.14.
        float v = TrackVolume(track);
        if (v != track.AppliedVolume)
        {
            track.AppliedVolume = v;
            Output.SetVolume(track.Voice, v);
        }
    }

    // Equal-power fade: a crossfade keeps the loudness steady.
    private float TrackVolume(MusicTrack t) =>
        Math.Clamp(t.BaseVolume * t.Scale, 0f, 1f) * _musicVolume * MathF.Sin(Math.Clamp(t.Fade, 0f, 1f) * MathF.PI * 0.5f);

    private struct LoopEntry
    {
        public int Voice;
        /// <summary>
        /// Clamped to 0..1 but not yet multiplied by the global sound volume.
        /// </summary>
        public float Volume;
        /// <summary>
        /// Null for loops started from a bare clip.
        /// </summary>
        public AudioSource? Source;
    }

    internal sealed class MusicTrack
    {
        public AudioClip Clip = null!;
        public int Voice;
        public float BaseVolume = 1f;
        public float Scale = 1f;
        /// <summary>
        /// Linear position in the fade, 0 silent to 1 full; TrackVolume turns it into loudness.
        /// </summary>
        public float Fade;
        /// <summary>
        /// Time for the whole way between 0 and 1, so a fade-out begun at 0.25 ends after a quarter
        /// of it.
        /// </summary>
        public float FadeSeconds;
        public bool FadingOut;
        /// <summary>
        /// Starts at -1, which no computed volume can equal, so the first ApplyVolume always
        /// reaches the output; later ones only when the value changes.
        /// </summary>
        public float AppliedVolume = -1f;
        public GameObject Holder = null!;
    }
}
