using Platform.Audio;

/// <summary>One named sound of the scene: the key and the audio source that plays it.</summary>
[Serializable]
public class SoundPrefab
{
    public string _name = "";
    public AudioSource? _soundSource;

    public SoundPrefab()
    {
    }

    public SoundPrefab(string name, AudioSource source)
    {
        _name = name;
        _soundSource = source;
    }
}
