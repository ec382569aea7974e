namespace Platform.Audio;

/// <summary>
/// The output without a device: nothing is heard, but voices last as long as their clips would, so
/// code that waits for a sound to end behaves as with sound.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly Stack<Voice> _free = new();
    private int _next;

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        // Voices are reused: a shot sound every frame must not allocate.
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Remaining = clip.Length / MathF.Max(0.01f, pitch);
        v.Loop = loop;
        _voices[id] = v;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Stop(int voice) => Retire(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        foreach (var pair in _voices)
        {
            var v = pair.Value;
            if (v.Loop)
                continue;
            v.Remaining -= deltaSeconds;
            if (v.Remaining <= 0f)
                _ended.Add(pair.Key);
        }
        for (int i = 0; i < _ended.Count; i++)
            Retire(_ended[i]);
        _ended.Clear();
    }

    public void StopAll()
    {
        foreach (var pair in _voices)
            _free.Push(pair.Value);
        _voices.Clear();
    }

    private void Retire(int voice)
    {
        if (_voices.Remove(voice, out var v))
            _free.Push(v);
    }

    private sealed class Voice
    {
        public float Remaining;
        public bool Loop;
    }
}
