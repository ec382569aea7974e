/*
 * Turns drag offsets and hits into the ship's movement, banking and blinking, and keeps a list of
 * weapons for each slot. Awake publishes the ship through Instance and builds those lists, so it
 * must run before weapons are attached; StartGame then fills the hit points. Drags enter at
 * MoveByOffset, and Update levels the ship again by reading the same _lastInputTime. BeHit raises
 * PlayerHpHandler and starts the blink, while DestroyEffect hides the body and drones and raises
 * OnDeathHandler. The ship object itself is not destroyed there, so ResetPlayer can put it back
 * and PlayCruiseAnimation can show it again.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Routines;
using Platform.Time;
using Platform.Tweening;

/// <summary>
/// The player's ship: follows the finger inside the free zone, banks while it moves, carries the
/// weapons of its four slots, blinks after a hit and reports its destruction.
/// </summary>
public class Player : Fighter
{
    public const int WEAPON_MAX_EACH_SLOT = 4;
    public const float IMMORTAL_TIME_FROM_HIT = 1.0f;
    public const string CRUISE_TWEEN_ID = "CruiseAnimation";

    private static readonly WaitForSeconds _blinkWait = new(0.05f);
    private static readonly WorldLocal<Player> _instance = new();

    public event OnChangePlayerHP? PlayerHpHandler;
    public event Action? OnDeathHandler;

    /// <summary>
    /// Indexed by WeaponSlotType, with Max serving as the slot count, so a new slot has to be
    /// numbered below Max.
    /// </summary>
    internal Transform?[] _weaponSlots = new Transform?[(int)WeaponSlotType.Max];
    /// <summary>
    /// Paired with _drons by index: holder 0 is the resting place of drone 0.
    /// </summary>
    internal Transform?[] _dronHolders = Array.Empty<Transform?>();
    internal Drone?[] _drons = Array.Empty<Drone?>();
    internal PathAnimator? _cruisePath;
    internal Renderer? _meshRenderer;
    internal float _lastInputTime;
    internal Vector3 _initPos;
    /// <summary>
    /// Empty until Awake puts one list per slot in it; indexing a slot before that throws.
    /// </summary>
    internal List<Weapon>[] _attachedWeapons = Array.Empty<List<Weapon>>();
    internal float _immortalTimeTicker;

    /// <summary>
    /// Scene setting: the ship's own explosion. It stays outside the object pool, so the pool's release of
    /// everything at the game's end cannot take it back before the player has seen it.
    /// </summary>
    internal GameObject? _deathFx;

    public static Player? Instance
    {
        get
        {
            var instance = _instance.Value;
            // A destroyed ship can still be referenced here, so the getter forgets it and callers
            // get null instead of a dead object.
            if (instance != null && instance.IsDestroyed)
                _instance.Value = instance = null;
            return instance;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _instance.Value = this;
        _initPos = Transform.Position;
        _attachedWeapons = new List<Weapon>[(int)WeaponSlotType.Max];
        for (int i = 0; i < _attachedWeapons.Length; i++)
            _attachedWeapons[i] = new List<Weapon>(WEAPON_MAX_EACH_SLOT);
    }

    protected override void OnDestroy()
    {
        // A newer ship's Awake may already have replaced the reference; the comparison keeps this
        // ship from wiping it out.
        if (_instance.Value == this)
            _instance.Value = null;
    }

    public void StartGame()
    {
        // The hit points are set before the event, so a listener that calls GetReaminHp from its
        // handler reads 1 as well.
        _hpMax = MyUtil.GetFighterHp();
        _hp = _hpMax;
        _isImmortal = false;
        PlayerHpHandler?.Invoke(_hp, 1f);
    }

    public void EndGame()
    {
    }

    public void ResetPlayer()
    {
        Transform.Position = _initPos;
        // MoveByOffset starts from the rigid body's position, not the transform's, so both are
        // set; otherwise the next drag would continue from the old place.
        if (_rigidBody != null)
            _rigidBody.Position = new Vector2(_initPos.X, _initPos.Y);
        _lastInputTime = 0f;
        ReturnDrones();
    }

    /// <summary>Puts every drone back on its holder beside the ship, shown when the ship's body is.</summary>
    private void ReturnDrones()
    {
        // After DestroyEffect has hidden the body, the drones are put back but stay hidden until
        // PlayCruiseAnimation shows both.
        bool shown = _body == null || _body.ActiveSelf;
        for (int i = 0; i < _drons.Length; i++)
        {
            var drone = _drons[i];
            if (drone == null)
                continue;
            // With fewer holders than drones, a drone without a holder keeps its position and
            // still has its visibility set.
            var holder = i < _dronHolders.Length ? _dronHolders[i] : null;
            if (holder != null)
                drone.PlaceAt(holder.Position);
            drone.GameObject.SetActive(shown);
        }
    }

    private void ShowDrones(bool shown)
    {
        for (int i = 0; i < _drons.Length; i++)
            _drons[i]?.GameObject.SetActive(shown);
    }

    public void MoveByOffset(Vector2 offset)
    {
        if (_rigidBody != null)
        {
            var moved = _rigidBody.Position + offset;
            var manager = GameManager.Instance;
            // The free zone belongs to GameManager; without one the offset is applied unclamped.
            if (manager != null)
            {
                var clamped = manager.CalibratePosition(new Vector3(moved, 0f));
                moved = new Vector2(clamped.X, clamped.Y);
            }
            _rigidBody.Position = moved;
        }

        // _lastInputTime goes in by reference so that ApplyTilt can update it; Update passes the
        // same field to ShouldLevel.
        if (ApplyTilt(offset, ref _lastInputTime))
            RestartTilt(inWorld: true);

        // Drones are handed the requested offset, not the clamped move of the ship; ReturnDrones
        // is what realigns them with their holders.
        for (int i = 0; i < _drons.Length; i++)
            _drons[i]?.MoveByOffset(offset);
    }

    protected override void Update()
    {
        // Levelling is started before StepTilt, so its first step is taken in the same frame.
        if (ShouldLevel(_lastInputTime))
            RestartTilt(inWorld: true);
        StepTilt();
    }

    public override bool BeHit(int damage)
    {
        // A hit refused by the base class changes nothing here: no event is raised and no new
        // blink starts.
        if (!base.BeHit(damage))
            return false;
        // The cast comes first to avoid integer division: 30 of 40 points gives 0.75, not 0. After
        // an overkill such as -10 of 40 the ratio is -0.25, so listeners must accept negative
        // values.
        PlayerHpHandler?.Invoke(_hp, (float)_hp / _hpMax);
        if (!IsDead())
            StartRoutine(SetImmortalMode(IMMORTAL_TIME_FROM_HIT));
        return true;
    }

    public override void DestroyEffect()
    {
        if (_deathFx != null)
        {
            // Switching the effect off, moving it and switching it on again replays it at the
            // ship's present position, even if it was still active from an earlier death.
            _deathFx.SetActive(false);
            _deathFx.Transform.Position = Transform.Position;
            _deathFx.SetActive(true);
        }
        else
            base.DestroyEffect();
        // Hides the body rather than this object. The event comes last, so its listeners find the
        // ship and drones already hidden.
        _body?.SetActive(false);
        ShowDrones(false);
        OnDeathHandler?.Invoke();
    }

    public void SetImmortal(float duration) => StartRoutine(SetImmortalMode(duration));

    /// <summary>Blinks the ship's renderer and ignores hits for the duration (game time).</summary>
    public IEnumerator SetImmortalMode(float duration)
    {
        _isImmortal = true;
        _immortalTimeTicker = 0f;
        // One pass is two waits of 0.05 s and is counted as 0.1 s, so a duration of 1 gives ten
        // blinks. The count is nominal, not measured, and a partial step is rounded up: 0.25 gives
        // three blinks. Zero or less skips the loop and ends the immunity at once.
        while (_immortalTimeTicker < duration)
        {
            if (_meshRenderer != null)
                _meshRenderer.Enabled = false;
            yield return _blinkWait;
            if (_meshRenderer != null)
                _meshRenderer.Enabled = true;
            yield return _blinkWait;
            _immortalTimeTicker += 0.1f;
        }
        _isImmortal = false;
    }

    public float GetReaminHp() => (float)_hp / _hpMax;

    /// <summary>
    /// Mounts the weapon at the slot's origin without rotation and records it in the slot's list.
    /// The slot limit is not checked here; IsFullArmed answers that.
    /// </summary>
    public void AttachWeapon(Weapon weapon, WeaponSlotType slot, int grade)
    {
        var mount = _weaponSlots[(int)slot];
        weapon.Transform.SetParent(mount, keepWorldPosition: false);
        weapon.Transform.LocalRotation = Quaternion.Identity;
        weapon.Transform.LocalPosition = Vector3.Zero;
        _attachedWeapons[(int)slot].Add(weapon);
        weapon._currentSlot = slot;
        weapon.SetGrade(grade);
    }

    /// <summary>
    /// Takes out the first weapon of the type, unparented and inactive, and hands it to the caller;
    /// null means the slot holds none.
    /// </summary>
    public Weapon? DetachWeapon(WeaponType weaponType, WeaponSlotType slot)
    {
        var weapons = _attachedWeapons[(int)slot];
        for (int i = 0; i < weapons.Count; i++)
        {
            var weapon = weapons[i];
            if (weapon._weaponType != weaponType)
                continue;
            weapons.RemoveAt(i);
            weapon.Transform.SetParent(null);
            weapon.GameObject.SetActive(false);
            return weapon;
        }
        return null;
    }

    public List<Weapon> DetachWeapon(WeaponSlotType slot)
    {
        var weapons = _attachedWeapons[(int)slot];
        // The slot's own list is reused, so the weapons are copied to a new list before it is
        // cleared; the caller may keep or change the result.
        var removed = new List<Weapon>(weapons.Count);
        for (int i = 0; i < weapons.Count; i++)
        {
            var weapon = weapons[i];
            weapon.Transform.SetParent(null);
            weapon.GameObject.SetActive(false);
            removed.Add(weapon);
        }
        weapons.Clear();
        return removed;
    }

    /// <summary>
    /// False means that the slot has no weapon of this type to upgrade.
    /// </summary>
    public bool LevelUpWeapon(WeaponType weaponType, WeaponSlotType slot)
    {
        var weapon = GetWeapon(weaponType, slot);
        if (weapon == null)
            return false;
        weapon.UpGrade();
        return true;
    }

    public Weapon? GetWeapon(WeaponType weaponType, WeaponSlotType slot)
    {
        var weapons = _attachedWeapons[(int)slot];
        for (int i = 0; i < weapons.Count; i++)
        {
            if (weapons[i]._weaponType == weaponType)
                return weapons[i];
        }
        return null;
    }

    /// <summary>
    /// Returns the slot's live list, not a copy: later attaching and detaching shows in it, and
    /// changing it changes the ship's armament.
    /// </summary>
    public List<Weapon> GetWeapons(WeaponSlotType slot) => _attachedWeapons[(int)slot];

    /// <summary>
    /// More than 3 means at least WEAPON_MAX_EACH_SLOT, which is 4; change the two together.
    /// </summary>
    public bool IsFullArmed(WeaponSlotType slot) => _attachedWeapons[(int)slot].Count > 3;

    public void PlayCruiseAnimation()
    {
        _body?.SetActive(true);
        ShowDrones(true);
        _cruisePath?.Play();
        // Killing by ID first keeps a repeated call from stacking a second endless sequence on the
        // same rotation.
        Tweens.Kill(CRUISE_TWEEN_ID);
        // One way takes 1 + 2 = 3 s, and Yoyo plays it back again. With -1 loops it runs until its
        // ID is killed.
        Tweens.Sequence()
            .Append(Transform.TweenLocalRotate(new Vector3(0f, -30f, 0f), 1f))
            .Append(Transform.TweenLocalRotate(new Vector3(0f, 120f, 0f), 2f))
            .SetLoops(-1, LoopType.Yoyo)
            .SetId(CRUISE_TWEEN_ID);
    }

    public void StopCruiseAnimation()
    {
        // The path and the endless rotation are stopped first, so they do not compete with the two
        // short tweens that bring the ship back to its start pose.
        _cruisePath?.Pause();
        Tweens.Kill(CRUISE_TWEEN_ID);
        Transform.TweenLocalRotate(Vector3.Zero, 0.1f);
        Transform.TweenMove(_initPos, 0.1f);
    }
}
