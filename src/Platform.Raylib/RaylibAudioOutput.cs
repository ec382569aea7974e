/*
 * Plays mono float clips through raylib's audio device, which TryOpen must open first. Play
 * returns a voice id that keys one of two tables: a looping voice owns an audio stream refilled by
 * Feed, while a one-shot borrows a sound from its clip's ClipSounds pool. A borrowed sound can
 * pass to a later voice, so calls that take a voice id check Owns before they touch it. Update has
 * to run regularly, because it refills the streams and forgets finished one-shots.
 */
using Platform.Audio;
using Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Sound through raylib's audio device. One-shots play on raylib sounds made from the clip's samples
/// (a few aliases per clip so shots overlap); loops and music stream the samples and wrap round the
/// clip's end, so they loop without a gap. Without a device <see cref="TryOpen"/> fails and the engine stays silent.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Counts the base sound too: one loaded sound plus five aliases.
    /// </summary>
    private const int AliasesPerClip = 6;
    /// <summary>
    /// Serves both as raylib's stream buffer size and as the length of one Feed, so that a feed
    /// fills one half of the buffer; at 44100 Hz that is about 93 ms of sound.
    /// </summary>
    private const int StreamFrames = 4096;

    /// <summary>
    /// Pools are built on a clip's first one-shot and kept until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<int, OneShot> _oneShots = new();
    private readonly Dictionary<int, StreamVoice> _streams = new();
    private readonly List<int> _ended = new();
    /// <summary>
    /// The one-shots that SetPaused(true) really paused, so that resuming touches no others.
    /// </summary>
    private readonly List<Sound> _held = new();
    private readonly float[] _chunk = new float[StreamFrames];
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free to mean "nothing played" and,
    /// in ClipSounds, "no owner".
    /// </summary>
    private int _next;
    private bool _disposed;

    private RaylibAudioOutput()
    {
    }

    public bool IsAvailable => !_disposed;

    /// <summary>Opens the audio device; false (the caller stays silent) without one.</summary>
    public static bool TryOpen(out RaylibAudioOutput? output)
    {
        output = null;
        if (!PlaybackDeviceProbe.MayHaveDevice())
            return false; // asking the library anyway only fills the console with its own complaints
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
                return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Audio: raylib audio is unavailable: " + ex.Message);
            return false;
        }
        // Affects only streams loaded afterwards, so it must come before the first looping Play.
        RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        output = new RaylibAudioOutput();
        return true;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // An empty clip must stop here: Feed reads a sample before it checks the length.
        if (_disposed || clip.Samples.Length == 0)
            return 0;
        int id = ++_next;
        if (loop)
        {
            var stream = RL.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            var voice = new StreamVoice { Stream = stream, Clip = clip };
            RL.SetAudioStreamVolume(stream, volume);
            RL.SetAudioStreamPitch(stream, pitch);
            // Both halves of the stream's buffer are filled before it starts.
            Feed(voice);
            Feed(voice);
            RL.PlayAudioStream(stream);
            _streams[id] = voice;
            return id;
        }

        var sounds = SoundsOf(clip);
        var sound = sounds.Next();
        // A pooled sound keeps the volume and pitch of its previous voice, so both are set on
        // every play.
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
        _oneShots[id] = new OneShot { Sound = sound, Owner = sounds };
        // Takes the sound away from its earlier voice. If voices 1 to 6 fill a clip's pool and are
        // still playing, voice 7 gets voice 1's sound; Stop(1) then no longer matches the owner
        // and leaves voice 7 playing.
        sounds.Claim(sound, id);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_streams.TryGetValue(voice, out var s))
            RL.SetAudioStreamVolume(s.Stream, volume);
        else if (_oneShots.TryGetValue(voice, out var o) && o.Owner.Owns(o.Sound, voice))
            RL.SetSoundVolume(o.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_streams.TryGetValue(voice, out var s))
            RL.SetAudioStreamPitch(s.Stream, pitch);
        else if (_oneShots.TryGetValue(voice, out var o) && o.Owner.Owns(o.Sound, voice))
            RL.SetSoundPitch(o.Sound, pitch);
    }

    public void Stop(int voice)
    {
        // A stream belongs to its voice alone and is unloaded with it; a one-shot's sound goes
        // back to the pool, so it is only stopped. Unknown or finished ids do nothing.
        if (_streams.Remove(voice, out var s))
        {
            RL.StopAudioStream(s.Stream);
            RL.UnloadAudioStream(s.Stream);
        }
        else if (_oneShots.Remove(voice, out var o) && o.Owner.Owns(o.Sound, voice))
        {
            RL.StopSound(o.Sound);
        }
    }

    public bool IsPlaying(int voice)
    {
        // A loop has no end of its own, so it counts as playing until it is stopped, even while
        // paused.
        if (_streams.ContainsKey(voice))
            return true;
        return _oneShots.TryGetValue(voice, out var o) && o.Owner.Owns(o.Sound, voice) && RL.IsSoundPlaying(o.Sound);
    }

    public void Update(float deltaSeconds)
    {
        if (_disposed)
            return;
        foreach (var pair in _streams)
        {
            var v = pair.Value;
            // After a late call both halves of the buffer may have run out, so feeding repeats
            // until none is waiting.
            while (RL.IsAudioStreamProcessed(v.Stream))
                Feed(v);
        }
        foreach (var pair in _oneShots)
        {
            var o = pair.Value;
            // A one-shot is over when its sound has finished or has been handed to a newer voice.
            if (!o.Owner.Owns(o.Sound, pair.Key) || !RL.IsSoundPlaying(o.Sound))
                _ended.Add(pair.Key);
        }
        for (int i = 0; i < _ended.Count; i++)
            _oneShots.Remove(_ended[i]);
        _ended.Clear();
    }

    public void SetPaused(bool paused)
    {
        if (_disposed)
            return;
        if (paused)
        {
            foreach (var pair in _streams)
                RL.PauseAudioStream(pair.Value.Stream);
            foreach (var pair in _oneShots)
            {
                var o = pair.Value;
                // A sound taken over may still be listed under its old id; only the present
                // owner's entry pauses it.
                if (o.Owner.Owns(o.Sound, pair.Key) && RL.IsSoundPlaying(o.Sound))
                {
                    RL.PauseSound(o.Sound);
                    _held.Add(o.Sound);
                }
            }
            return;
        }
        foreach (var pair in _streams)
            RL.ResumeAudioStream(pair.Value.Stream);
        for (int i = 0; i < _held.Count; i++)
            RL.ResumeSound(_held[i]);
        _held.Clear();
    }

    public void StopAll()
    {
        foreach (var pair in _streams)
        {
            RL.StopAudioStream(pair.Value.Stream);
            RL.UnloadAudioStream(pair.Value.Stream);
        }
        _streams.Clear();
        foreach (var pair in _oneShots)
            RL.StopSound(pair.Value.Sound);
        _oneShots.Clear();
        // Without this, a later SetPaused(false) would resume sounds that were stopped here.
        _held.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Voices stop first, then the pools they borrow from are unloaded, and the device closes
        // last.
        StopAll();
        foreach (var pair in _clips)
            pair.Value.Unload();
        _clips.Clear();
        _disposed = true;
        RL.CloseAudioDevice();
    }

    private unsafe void Feed(StreamVoice v)
    {
        var samples = v.Clip.Samples;
        // Wraps inside the chunk: a 3000-sample clip fed from position 0 gives all 3000 samples
        // and then the first 1096 again, leaving Position at 1096.
        for (int i = 0; i < _chunk.Length; i++)
        {
            _chunk[i] = samples[v.Position];
            if (++v.Position >= samples.Length)
                v.Position = 0;
        }
        fixed (float* p = _chunk)
            RL.UpdateAudioStream(v.Stream, p, _chunk.Length);
    }

    private unsafe ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var existing))
            return existing;
        Sound baseSound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            baseSound = RL.LoadSoundFromWave(wave); // copies the samples
        }
        var sounds = new ClipSounds(baseSound);
        // Starts at 1 because the base sound already fills the first slot.
        for (int i = 1; i < AliasesPerClip; i++)
            sounds.Add(RL.LoadSoundAlias(baseSound));
        _clips[clip] = sounds;
        return sounds;
    }

    private struct OneShot
    {
        public Sound Sound;
        public ClipSounds Owner;
    }

    private sealed class StreamVoice
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        /// <summary>
        /// Index of the next sample to feed, not of the one being heard; it stays below the clip's
        /// length.
        /// </summary>
        public int Position;
    }

    /// <summary>A clip's sound and its aliases, handed out round-robin; each remembers the voice now on it.</summary>
    private sealed class ClipSounds
    {
        private readonly List<Sound> _sounds = new();
        /// <summary>
        /// Runs parallel to _sounds: the voice that last claimed each sound, 0 before the first
        /// claim.
        /// </summary>
        private readonly List<int> _owners = new();
        private int _cursor;

        public ClipSounds(Sound first) => Add(first);

        public void Add(Sound s)
        {
            _sounds.Add(s);
            _owners.Add(0);
        }

        /// <summary>A free sound if there is one, else the one used longest ago.</summary>
        public Sound Next()
        {
            for (int i = 0; i < _sounds.Count; i++)
            {
                // The search starts at the cursor and goes round once: with six sounds and the
                // cursor at 4 it tries 4, 5, 0, 1, 2, 3.
                int k = (_cursor + i) % _sounds.Count;
                if (!RL.IsSoundPlaying(_sounds[k]))
                {
                    _cursor = (k + 1) % _sounds.Count;
                    return _sounds[k];
                }
            }
            var oldest = _sounds[_cursor];
            _cursor = (_cursor + 1) % _sounds.Count;
            return oldest;
        }

        public void Claim(Sound s, int voice)
        {
            int i = IndexOf(s);
            if (i >= 0)
                _owners[i] = voice;
        }

        public bool Owns(Sound s, int voice)
        {
            int i = IndexOf(s);
            return i >= 0 && _owners[i] == voice;
        }

        public void Unload()
        {
            // Aliases share the sample data of the first sound, so they are unloaded before it.
            for (int i = _sounds.Count - 1; i >= 1; i--)
                RL.UnloadSoundAlias(_sounds[i]);
            if (_sounds.Count > 0)
                RL.UnloadSound(_sounds[0]);
            _sounds.Clear();
        }

        private int IndexOf(Sound s)
        {
            for (int i = 0; i < _sounds.Count; i++)
            {
                // Sound is a struct handed round by value; the buffer pointer is what tells one
                // alias from another.
                if (_sounds[i].Stream.Buffer == s.Stream.Buffer)
                    return i;
            }
            return -1;
        }
    }
}
