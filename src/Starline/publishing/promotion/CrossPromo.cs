using System.Collections;
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Routines;
using Platform.Services.Video;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// A promotion panel for another title: its name and its looping video; a click on the panel records the
/// promotion and opens the promoted title's store page. Promotions are registered by title, one shows at a time.
/// </summary>
public class CrossPromo : Behaviour
{
    internal VideoPlayer _player = null!;
    internal AudioSource _playerAudio = null!;
    internal Image _renderTarget = null!;
    internal RectTransform _renderTargetRT = null!;
    internal RectTransform _renderBgRT = null!;
    internal GameObject _renderFrame = null!;
    internal Text _gameName = null!;
    internal readonly Dictionary<string, UrlInfo> _urlInfos = new(StringComparer.Ordinal);
    internal string _currentBannerKey = "";
    private Routine? _pending;

    public string CurrentBannerKey => _currentBannerKey;

    public VideoPlayer Player => _player;

    public bool IsShown => _renderFrame.ActiveSelf;

    protected override void Start()
    {
        _player.ThumbnailLoaded += OnThumbnailLoaded;
        _player.ReadyToStart += OnReadyToStart;
        _player.Finished += OnCompletePlayVideo;
    }

    protected override void OnDestroy()
    {
        _player.ThumbnailLoaded -= OnThumbnailLoaded;
        _player.ReadyToStart -= OnReadyToStart;
        _player.Finished -= OnCompletePlayVideo;
    }

    public void SetPromoInfo(string gameName, string videoUrl, string destinationUrl)
    {
        _urlInfos[gameName] = new UrlInfo(videoUrl, destinationUrl);
        _gameName.Value = gameName;
    }

    public void Play(string gameName, bool mute)
    {
        if (gameName == null || !_urlInfos.TryGetValue(gameName, out var info))
        {
            Log.Error("Promo video url is empty. game : " + gameName);
            return;
        }
        _currentBannerKey = gameName;
        _gameName.Value = gameName;
        _playerAudio.Mute = mute;
        Show(true);
        Restart(StartPlayer(info._videoUrl));
    }

    public void Stop()
    {
        _currentBannerKey = "";
        Restart(StopPlayer());
    }

    public void Show(bool show) => _renderFrame.SetActive(show);

    public void OnClickPromoBanner()
    {
        if (_urlInfos.ContainsKey(_currentBannerKey))
            OnClosePopup(true);
        else
            Log.Error("Promo destination url is empty.");
    }

    /// <summary>With <paramref name="goToDestination"/>, records the promotion and opens its store page; the panel stays.</summary>
    public void OnClosePopup(bool goToDestination)
    {
        if (goToDestination && _urlInfos.TryGetValue(_currentBannerKey, out var info))
            AppEventManager.Instance.AFCrossPromotion(info._destinationUrl);
    }

    /// <summary>The picture takes the video's aspect ratio at the background's height.</summary>
    public void OnThumbnailLoaded()
    {
        float height = _renderBgRT.Size.Y;
        if (_player.Height > 0)
            _renderTargetRT.SizeDelta = new Vector2(height / _player.Height * _player.Width, _renderTargetRT.SizeDelta.Y);
        _renderTarget.Texture = _player.Texture;
    }

    public void OnReadyToStart()
    {
    }

    public void OnCompletePlayVideo()
    {
    }

    // A newer Play or Stop wins over one still waiting for the end of its frame.
    private void Restart(IEnumerator body)
    {
        _pending?.Stop();
        _pending = StartRoutine(body);
    }

    private IEnumerator StartPlayer(string videoUrl)
    {
        yield return Wait.EndOfFrame;
        _player.Url = videoUrl;
        _player.IsLooping = true;
        _player.Play();
    }

    private IEnumerator StopPlayer()
    {
        _player.Stop();
        yield return Wait.EndOfFrame;
        Show(false);
    }

    /// <summary>
    /// The promotion panel under <paramref name="parent"/> (a canvas or a panel of one): a frame with the title, a
    /// 16:9 background and the video picture on it, clickable as a whole; it starts hidden.
    /// </summary>
    public static CrossPromo Create(Transform parent, Vector2 size)
    {
        var frame = UiBuilder.Panel(parent, "CrossPromo");
        frame.Rect.Place(UiAnchor.Center, Vector2.Zero, size);
        var title = UiBuilder.Label(frame.Transform, "GameName", "", UiTheme.TitleSize, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -16f), new Vector2(-48f, 64f));
        var background = UiBuilder.Image(frame.Transform, "VideoBackground", Color.Black, null, 12f);
        float bgHeight = size.Y - 200f;
        float bgWidth = MathF.Min(size.X - 40f, bgHeight * 16f / 9f);
        background.Rect.Place(UiAnchor.Center, new Vector2(0f, -8f), new Vector2(bgWidth, bgHeight));
        background.GameObject.AddComponent<RectMask>();
        var picture = UiBuilder.Image(background.Transform, "Video", Color.White);
        picture.RaycastTarget = false;
        picture.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(bgHeight * 16f / 9f, bgHeight));
        var hint = UiBuilder.Label(frame.Transform, "Hint", "Tap to see it in the store", UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        hint.Rect.Place(UiAnchor.StretchBottom, new Vector2(0f, 24f), new Vector2(-48f, 48f));

        var promo = frame.GameObject.AddComponent<CrossPromo>();
        var click = frame.GameObject.AddComponent<Button>();
        click.TargetGraphic = frame;
        click.OnClick += promo.OnClickPromoBanner;
        promo._player = frame.GameObject.AddComponent<VideoPlayer>();
        promo._playerAudio = frame.GameObject.AddComponent<AudioSource>();
        promo._renderTarget = picture;
        promo._renderTargetRT = picture.Rect;
        promo._renderBgRT = background.Rect;
        promo._renderFrame = frame.GameObject;
        promo._gameName = title;
        frame.GameObject.SetActive(false);
        return promo;
    }
}
