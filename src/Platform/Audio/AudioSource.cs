using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays a clip from a scene object at its own volume and pitch, once or looping. Disabling or
/// destroying the source stops it (and any managed loop the sound manager runs for it).
/// </summary>
public sealed class AudioSource : Behaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private int _voice;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
                Audio.Output.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>Playback speed; 2 plays an octave higher and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.05f, 4f);
            if (_voice != 0)
                Audio.Output.SetPitch(_voice, _pitch);
        }
    }

    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0)
                Audio.Output.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>Starts playing when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice != 0 && Audio.Output.IsPlaying(_voice);

    private float EffectiveVolume => _mute ? 0f : _volume;

    private AudioSystem Audio => GameObject.World.GetSystem<AudioSystem>();

    /// <summary>Plays the clip from its start (stopping what this source was playing).</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsActiveAndEnabled)
            return;
        Audio.AnnounceIfSilent();
        _voice = Audio.Output.Play(Clip, EffectiveVolume, _pitch, Loop);
    }

    public void Stop()
    {
        if (_voice == 0)
            return;
        Audio.Output.Stop(_voice);
        _voice = 0;
    }

    /// <summary>Plays a clip once over whatever the source plays; several may overlap.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled)
            return;
        Audio.AnnounceIfSilent();
        Audio.Output.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), _pitch, false);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        GameObject.World.FindSystem<AudioSystem>()?.ForgetSource(this);
    }
}
