using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Resources;
using Platform.Time;

namespace Platform.Services.Video;

/// <summary>
/// Plays a video address into <see cref="Texture"/> on real time, so it runs while the game is paused. The
/// address is a path below the resources folder ("Promo/starline_promo.slv"), an absolute file path or a file://
/// address. Loading takes a frame: <see cref="ThumbnailLoaded"/> comes with the first picture and the video's
/// size, <see cref="ReadyToStart"/> the frame after, then the video plays; <see cref="Finished"/> comes each time
/// it reaches its end (it starts over when looping, else it stops on the last picture).
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private enum State
    {
        Idle,
        Loading,
        Preparing,
        Playing,
    }

    private State _state;
    private VideoClip? _clip;
    private string? _loadedUrl;
    private float _time;
    private int _shownFrame = -1;

    /// <summary>The address to play; a new address takes effect at the next <see cref="Play"/>.</summary>
    public string Url { get; set; } = "";

    public bool IsLooping { get; set; }

    public event Action? ThumbnailLoaded;

    public event Action? ReadyToStart;

    public event Action? Finished;

    /// <summary>Raised with the reason when the address cannot be played.</summary>
    public event Action<string>? ErrorReceived;

    /// <summary>The picture being shown, made at the video's size when it loads; null before.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The loaded video's size in pixels (0 until the thumbnail is loaded).</summary>
    public int Width => _clip?.Width ?? 0;

    public int Height => _clip?.Height ?? 0;

    public bool IsPlaying => _state == State.Playing;

    /// <summary>The index of the picture on show.</summary>
    public int Frame => Math.Max(0, _shownFrame);

    /// <summary>Starts from the first picture; loads the address first when it is not the loaded one.</summary>
    public void Play()
    {
        _time = 0f;
        if (_clip == null || _loadedUrl != Url)
        {
            _state = State.Loading;
            return;
        }
        ShowFrame(0);
        _state = State.Playing;
    }

    /// <summary>Stops and goes back to the first picture; the video stays loaded.</summary>
    public void Stop()
    {
        _state = State.Idle;
        _time = 0f;
        if (_clip != null)
            ShowFrame(0);
    }

    protected override void Update()
    {
        switch (_state)
        {
            case State.Loading:
                Load();
                break;
            case State.Preparing:
                _state = State.Playing;
                ReadyToStart?.Invoke();
                break;
            case State.Playing:
                Advance(GameTime.UnscaledDeltaTime);
                break;
        }
    }

    protected override void OnDestroy()
    {
        Texture?.Release();
        Texture = null;
    }

    private void Load()
    {
        string url = Url;
        VideoClip clip;
        try
        {
            clip = VideoClip.FromBytes(File.ReadAllBytes(Resolve(url)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or UriFormatException)
        {
            _state = State.Idle;
            Log.Error("Video \"" + url + "\" cannot be played: " + ex.Message);
            ErrorReceived?.Invoke(ex.Message);
            return;
        }
        _clip = clip;
        _loadedUrl = url;
        if (Texture == null || Texture.Width != clip.Width || Texture.Height != clip.Height)
        {
            Texture?.Release();
            Texture = new Texture2D(clip.Width, clip.Height, "Video") { WrapMode = TextureWrap.Clamp };
        }
        _shownFrame = -1;
        ShowFrame(0);
        _state = State.Preparing;
        ThumbnailLoaded?.Invoke();
    }

    private void Advance(float delta)
    {
        var clip = _clip!;
        _time += delta;
        if (_time >= clip.Duration)
        {
            if (IsLooping)
            {
                _time %= clip.Duration;
            }
            else
            {
                _time = clip.Duration;
                _state = State.Idle;
                ShowFrame(clip.FrameCount - 1);
                Finished?.Invoke();
                return;
            }
            Finished?.Invoke();
        }
        ShowFrame(Math.Min(clip.FrameCount - 1, (int)(_time * clip.FrameRate)));
    }

    private void ShowFrame(int index)
    {
        if (index == _shownFrame || _clip == null || Texture == null)
            return;
        _clip.Frame(index).CopyTo(Texture.RawPixels);
        Texture.Apply();
        _shownFrame = index;
    }

    /// <summary>The file behind an address; relative paths must stay inside the resources folder.</summary>
    private static string Resolve(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
            throw new ArgumentException("The video address is empty.");
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return new Uri(url).LocalPath;
        if (url.Contains("://", StringComparison.Ordinal))
            throw new NotSupportedException("Only files and resources can be played here, not " + new Uri(url).Scheme + " addresses.");
        if (Path.IsPathRooted(url))
            return url;
        string root = Path.GetFullPath(ResourceStore.RootDirectory);
        string full = Path.GetFullPath(Path.Combine(root, url));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("The video address leads outside the resources folder.");
        return full;
    }
}
