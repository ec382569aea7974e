/*
 * Runs a timed field that drags ships inwards and hurts them. Active stores the strength and
 * schedules the opening, Open enables the collider and sets the closing time, and Update drives
 * both timers and calls Tick in between. Trigger contacts keep _enemies up to date, and Tick works
 * from a filtered copy of it. OnComplete and OnDisable both close the field and empty the set.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Time;

/// <summary>
/// The black hole: while open it pulls every ship inside its area a fixed step towards its centre at
/// one interval and damages it at another.
/// </summary>
public class GravitationalField : Warhead, ITriggerListener
{
    public const string SFX_NAME = "SFX_Blackhole";

    internal GameObject? _effect;
    internal float _effectTime = 2f;
    internal float _effectiveArea;
    internal float _effectInterval = 0.1f;
    internal float _damageInterval;
    internal float _gravityDistance = 0.2f;
    internal int _damage;
    internal GameObject? _body;
    internal Collider2D? _collider;
    /// <summary>
    /// Ships in contact now. A body without a Fighter adds null, which CopyLiveMembers skips.
    /// </summary>
    internal readonly HashSet<Fighter?> _enemies = new();
    internal bool _isActive;
    internal float _effectTickTime;
    internal float _damageTickTime;

    // Hits can end contacts (a killed ship leaves the pool's view), so each pass walks a copy.
    private readonly List<Fighter> _scratch = new();
    /// <summary>
    /// Game times at which the field opens and closes; a negative value means nothing is pending.
    /// </summary>
    private float _openAt = -1f;
    private float _completeAt = -1f;
    // A wait never ends in the frame it began, even a zero one set off from a contact before the updates.
    private int _calledFrame = -1;

    protected override void Awake()
    {
        _effect?.SetActive(false);
        if (_collider != null)
            _collider.Enabled = false;
    }

    protected override void OnDisable()
    {
        // Taken back by force while open: close, so that the next use neither pulls nor hits during its delay.
        _openAt = -1f;
        _completeAt = -1f;
        _effect?.SetActive(false);
        if (_collider != null)
            _collider.Enabled = false;
        _isActive = false;
        _enemies.Clear();
    }

    public override void Active(Vector3 pos, int attack, float effectiveRange, float reserveTime, float exValue)
    {
        base.Active(pos, attack, effectiveRange, reserveTime, exValue);
        _effectiveArea = effectiveRange;
        _damage = attack;
        _damageInterval = exValue;
        if (_body != null)
            _body.Transform.LocalScale = Vector3.One * _effectiveArea;
        // Drops a closing time left from an earlier use, which could otherwise end this one before
        // it opens.
        _completeAt = -1f;
        _calledFrame = GameTime.FrameCount;
        // A delay of zero still waits for a later frame, while a negative delay opens the field at
        // once.
        if (reserveTime >= 0f)
            _openAt = GameTime.Time + reserveTime;
        else
            Open();
        WeaponSfx.Play(SFX_NAME);
    }

    private void Open()
    {
        _effect?.SetActive(true);
        if (_collider != null)
            _collider.Enabled = true;
        _isActive = true;
        _completeAt = GameTime.Time + _effectTime;
    }

    protected override void Update()
    {
        float now = GameTime.Time;
        // The small tolerance keeps float rounding from putting the opening off by a frame.
        if (_openAt >= 0f && now >= _openAt - 1e-6f && GameTime.FrameCount != _calledFrame)
        {
            _openAt = -1f;
            Open();
        }
        // Runs after the opening and before the closing, so the field acts in the frame it opens
        // and once more in the frame it ends.
        if (_isActive)
            Tick(GameTime.DeltaTime);
        if (_completeAt >= 0f && now >= _completeAt - 1e-6f)
        {
            _completeAt = -1f;
            OnComplete();
        }
    }

    /// <summary>
    /// Pull and damage keep separate clocks, so either can fire without the other. Each restarts
    /// from zero and drops any time beyond its interval, giving at most one pass of each kind per
    /// frame.
    /// </summary>
    private void Tick(float dt)
    {
        _effectTickTime += dt;
        _damageTickTime += dt;
        if (_effectTickTime >= _effectInterval)
        {
            _effectTickTime = 0f;
            var centre = Transform.Position;
            CopyLiveMembers();
            for (int i = 0; i < _scratch.Count; i++)
            {
                var t = _scratch[i].Transform;
                var p = t.Position;
                var d = p - centre;
                float len = d.Length();
                // Dividing by the length gives a direction, so the step is the same at any
                // distance: a ship 1 unit away with a step of 0.2 ends at 0.8. A ship exactly at
                // the centre is skipped, as the division would be by zero.
                if (len > 0f)
                    t.Position = p - d / len * _gravityDistance;
            }
        }
        if (_damageTickTime >= _damageInterval)
        {
            _damageTickTime = 0f;
            // Copied anew, since the pull pass may not have run in this frame.
            CopyLiveMembers();
            for (int i = 0; i < _scratch.Count; i++)
            {
                // Checked again because an earlier hit in this same pass may have killed a ship
                // already copied.
                if (!_scratch[i].IsDead())
                    _scratch[i].BeHit(_damage);
            }
        }
        _scratch.Clear();
    }

    private void CopyLiveMembers()
    {
        _scratch.Clear();
        foreach (var enemy in _enemies)
        {
            if (enemy != null && !enemy.IsDestroyed && !enemy.IsDead())
                _scratch.Add(enemy);
        }
    }

    /// <summary>
    /// Closes the field and forgets its ships before OnCompleteActivation, so that nothing carries
    /// over into the next use.
    /// </summary>
    public virtual void OnComplete()
    {
        _effect?.SetActive(false);
        if (_collider != null)
            _collider.Enabled = false;
        _isActive = false;
        _enemies.Clear();
        OnCompleteActivation();
    }

    public virtual void OnTriggerBegin(Collider2D other)
    {
        // The set holds a ship once even when several of its colliders touch the field, so it is
        // pulled and hit once per pass.
        _enemies.Add(other.AttachedRigidbody?.GetComponent<Fighter>());
    }

    public virtual void OnTriggerEnd(Collider2D other)
    {
        _enemies.Remove(other.AttachedRigidbody?.GetComponent<Fighter>());
    }
}
