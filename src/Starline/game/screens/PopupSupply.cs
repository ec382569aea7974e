/*
 * Runs a weapon choice while the game stands still. Show asks the weapon manager for offers, fills
 * the cells and starts the slowdown; Update then moves the global time scale down to 0.
 * OnClickCell selects on the first tap and takes on the second: it runs the close callback,
 * supplies the weapon, clears the previews and starts the climb back to 1, at whose end Update
 * deactivates the popup. The stored callback doubles as the sign that an offer is open. Zooms and
 * ramps run on real time, since scaled time stops in between.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Time;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// The supply after a leader's death: the game slows to a standstill over a second of real time, three
/// weapon offers are shown, a first tap selects one and a second tap on it takes it; the next wave starts
/// and the game speeds up again over a second, the ship blinking safe for one more.
/// </summary>
public class PopupSupply : SceneSingleton<PopupSupply>
{
    public const int OFFER_COUNT = 3;
    public const float ZOOM_TIME = 0.5f;
    public const float ZOOM_SMALL = 0.1f;
    public static readonly Vector3 PreviewPosition = new(0f, 0f, -15f);

    internal Image? _bg;
    internal RectTransform?[] _weaponShowcase = new RectTransform?[OFFER_COUNT];
    internal Text?[] _weaponNames = new Text?[OFFER_COUNT];
    internal Text?[] _weaponDescs = new Text?[OFFER_COUNT];
    internal Image?[] _directionArrows = new Image?[OFFER_COUNT];
    internal List<WeaponSet>? _weaponSet;
    internal Prefab?[] _weapon3DUI = new Prefab?[(int)WeaponType.Max];
    internal GameObject? _content;
    internal GameObject? _select;
    /// <summary>
    /// Index of the offer tapped last, -1 for none; a tap on the same index takes the offer.
    /// </summary>
    internal int _lastSelectedIndex = -1;
    /// <summary>
    /// Set while an offer can be taken, null otherwise; OnClickCell ignores taps when it is null.
    /// </summary>
    internal Action? _closeCallback;
    /// <summary>
    /// Doubles as the time scale during both ramps: it loses or gains one per real second.
    /// </summary>
    internal float _timeScaleTicker;
    internal bool _downTimeScale;
    internal bool _upTimeScale;
    /// <summary>
    /// Preview objects made by ShowOffer and owned here until the take destroys them.
    /// </summary>
    internal readonly List<GameObject> _created3dUI = new(OFFER_COUNT);

    /// <summary>Scene setting: per offer, whether it brings a new weapon or raises one carried, and to which grade.</summary>
    internal Text?[] _weaponGrades = new Text?[OFFER_COUNT];

    public void Show(Action closeCallback)
    {
        _closeCallback = closeCallback;
        _weaponSet = WeaponManager.Instance?.GetSupplyWeapon(OFFER_COUNT);
        // With nothing to offer the callback runs at once and the time scale stays as it was, so
        // the game goes on without a popup.
        if (_weaponSet == null || _weaponSet.Count == 0)
        {
            _closeCallback = null;
            closeCallback?.Invoke();
            return;
        }
        int count = Math.Min(OFFER_COUNT, _weaponSet.Count);
        for (int i = 0; i < count; i++)
            ShowOffer(i, _weaponSet[i]);
        if (_bg != null)
            _bg.Enabled = true;
        _select?.SetActive(false);
        _lastSelectedIndex = -1;
        DonwTimeScale();
        if (_content != null)
        {
            _content.SetActive(true);
            // A zoom-out still running from the last take would pull the scale against the zoom-in
            // started here.
            _content.Transform.KillTweens();
            _content.Transform.LocalScale = new Vector3(ZOOM_SMALL, ZOOM_SMALL, 1f);
            // SetUpdate(true) keeps the zoom on real time; on scaled time it would stall as the
            // game slows to 0.
            _content.Transform.TweenScale(new Vector3(1f, 1f, 1f), ZOOM_TIME).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    public void OnClickCell(int index)
    {
        // Nothing is on offer (never shown, or already taken and zooming out).
        if (_closeCallback == null || index < 0 || index >= OFFER_COUNT)
            return;
        // Tapping 0, 2, 2 selects 0, moves the selection to 2, then takes 2.
        if (index != _lastSelectedIndex)
        {
            _lastSelectedIndex = index;
            if (_select != null)
            {
                _select.SetActive(true);
                var place = _weaponShowcase[index];
                if (place != null)
                {
                    // Both laid out first: a rect not laid out yet would take its anchored place over a move.
                    _select.GetComponent<RectTransform>()?.ComputeNow();
                    place.ComputeNow();
                    _select.Transform.Position = place.Transform.Position;
                }
            }
            return;
        }

        if (_content != null)
        {
            var content = _content;
            content.Transform.KillTweens();
            content.Transform.TweenScale(new Vector3(ZOOM_SMALL, ZOOM_SMALL, 1f), ZOOM_TIME).SetEase(Ease.InBack).SetUpdate(true)
                .OnComplete(OnZoomedOut);
        }
        var callback = _closeCallback;
        // Cleared before the call, so further taps during the zoom-out fall out at the guard
        // above.
        _closeCallback = null;
        // The callback runs before the weapon is supplied and before the time scale begins to
        // climb.
        callback();
        if (_weaponSet != null)
        {
            if (index < _weaponSet.Count)
                WeaponManager.Instance?.SupplyWeapon(_weaponSet[index]);
            for (int i = 0; i < _created3dUI.Count; i++)
            {
                _created3dUI[i].SetActive(false);
                GameObject.Destroy(_created3dUI[i]);
            }
            _created3dUI.Clear();
        }
        else
            Log.Error("Weapon set is null.");
        UpTimeScale();
    }

    public void DonwTimeScale()
    {
        // Starts from the current scale, so the slowdown takes a second from 1 but half a second
        // from 0.5.
        _timeScaleTicker = GameTime.TimeScale;
        _downTimeScale = true;
        var player = Player.Instance;
        if (player != null)
            player._isImmortal = true;
        // The popup's object has to be active for Update to drive the ramp.
        GameObject.SetActive(true);
    }

    public void UpTimeScale()
    {
        // The climb counts from 0. If the slowdown is still running, this makes its branch finish
        // on the next Update, and the climb follows.
        _timeScaleTicker = 0f;
        _upTimeScale = true;
    }

    protected override void Update()
    {
        // Scaled delta time would be 0 at the standstill, and the climb could not begin.
        float dt = GameTime.UnscaledDeltaTime;
        if (_downTimeScale)
        {
            _timeScaleTicker -= dt;
            if (_timeScaleTicker > 0f)
                GameTime.TimeScale = _timeScaleTicker;
            else
            {
                // The last step may take the ticker below 0, so the scale is set to exactly 0.
                GameTime.TimeScale = 0f;
                _downTimeScale = false;
            }
        }
        else if (_upTimeScale)
        {
            _timeScaleTicker += dt;
            if (_timeScaleTicker < 1f)
                GameTime.TimeScale = _timeScaleTicker;
            else
            {
                GameTime.TimeScale = 1f;
                _upTimeScale = false;
                // Deactivated here and not at the take, because Update has to run for the whole
                // climb.
                GameObject.SetActive(false);
                var player = Player.Instance;
                if (player != null)
                {
                    // The flag has protected the ship since the slowdown began; SetImmortal takes
                    // over for one more second as it drops.
                    player._isImmortal = false;
                    player.SetImmortal(1f);
                }
            }
        }
    }

    private void ShowOffer(int i, WeaponSet offer)
    {
        if (_weaponNames[i] is { } name)
            name.Value = offer._weaponType.ToString();
        if (_weaponDescs[i] is { } desc)
            desc.Value = offer._weaponSlot.ToString();
        if (_directionArrows[i] is { } arrow)
            arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, ArrowAngle(offer._weaponSlot));
        if (_weaponGrades[i] is { } grade)
            grade.Value = GradeLine(offer);
        // The cast to uint turns a negative type into a huge number, so one comparison covers both
        // ends of the array. Without a template or a place the offer keeps its texts and just
        // lacks a preview.
        var template = (uint)offer._weaponType < (uint)_weapon3DUI.Length ? _weapon3DUI[(int)offer._weaponType] : null;
        var place = _weaponShowcase[i];
        if (template == null || place == null)
            return;
        var preview = template.Instantiate(place.Transform);
        preview.SetActive(true);
        preview.Transform.LocalScale = Vector3.One;
        preview.Transform.LocalPosition = PreviewPosition;
        var rect = preview.GetComponent<RectTransform>();
        if (rect != null)
            rect.AnchoredPosition = Vector2.Zero;
        _created3dUI.Add(preview);
    }

    /// <summary>The arrow's turn about z: it points right at 0°, so up (the front) is 90°.</summary>
    public static float ArrowAngle(WeaponSlotType slot) => slot switch
    {
        WeaponSlotType.Front => 90f,
        WeaponSlotType.Left => 180f,
        WeaponSlotType.Right => 0f,
        _ => -90f,
    };

    private static string GradeLine(WeaponSet offer)
    {
        // Looks for the same type in the same slot: carried there at grade 2 it reads "GRADE 2 ▶
        // 3", while the type in another slot does not count and gives "NEW".
        var carried = Player.Instance?.GetWeapon(offer._weaponType, offer._weaponSlot);
        return carried == null ? "NEW" : "GRADE " + carried._grade + " \u25B6 " + (carried._grade + 1);
    }

    private void OnZoomedOut()
    {
        // Hides content and backdrop after the half-second zoom; the popup's own object stays
        // active until the one-second climb ends.
        _content?.SetActive(false);
        if (_bg != null)
            _bg.Enabled = false;
    }
}
