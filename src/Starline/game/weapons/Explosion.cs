using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Time;

/// <summary>
/// A warhead that hits every enemy entering its area once while it lasts. The delay and the duration
/// run on game time as per-frame timers, so a chain of explosions allocates nothing.
/// </summary>
public class Explosion : Warhead, ITriggerListener
{
    public const string SFX_NAME = "SFX_Explo";

    internal GameObject? _effect;
    internal float _effectTime = 0.5f;
    internal float _effectiveArea;
    internal int _damage;
    internal GameObject? _body;
    internal Collider2D? _collider;

    // Pending go-off and completion times (game time); a negative value means none is pending.
    private float _goOffAt = -1f;
    private float _completeAt = -1f;
    // A wait never ends in the frame it began, even a zero one set off from a contact before the updates.
    private int _calledFrame = -1;

    /// <summary>True from the moment the explosion went off until it completes.</summary>
    public bool IsExploding => _completeAt >= 0f;

    protected override void Awake()
    {
        _effect?.SetActive(false);
        if (_collider != null)
            _collider.Enabled = false;
    }

    protected override void OnDisable()
    {
        // A warhead taken back by force ends its pending timers, as its routines would end, and closes,
        // so that its next use does not act before it goes off.
        _goOffAt = -1f;
        _completeAt = -1f;
        _effect?.SetActive(false);
        if (_collider != null)
            _collider.Enabled = false;
    }

    public override void Active(Vector3 pos, int attack, float effectiveRange, float reserveTime, float exValue)
    {
        base.Active(pos, attack, effectiveRange, reserveTime, exValue);
        _effectiveArea = effectiveRange;
        _damage = attack;
        if (_body != null)
            _body.Transform.LocalScale = Vector3.One * _effectiveArea;
        _completeAt = -1f;
        _calledFrame = GameTime.FrameCount;
        if (reserveTime >= 0f)
            _goOffAt = GameTime.Time + reserveTime;
        else
            GoOff();
        WeaponSfx.Play(SFX_NAME);
    }

    protected override void Update()
    {
        float now = GameTime.Time;
        if (_goOffAt >= 0f && now >= _goOffAt - 1e-6f && GameTime.FrameCount != _calledFrame)
        {
            _goOffAt = -1f;
            GoOff();
            return;
        }
        if (_completeAt >= 0f && now >= _completeAt - 1e-6f)
        {
            _completeAt = -1f;
            OnComplete();
        }
    }

    private void GoOff()
    {
        _effect?.SetActive(true);
        if (_collider != null)
            _collider.Enabled = true;
        _completeAt = GameTime.Time + _effectTime;
    }

    public virtual void OnComplete()
    {
        _effect?.SetActive(false);
        if (_collider != null)
            _collider.Enabled = false;
        OnCompleteActivation();
    }

    public virtual void OnTriggerBegin(Collider2D other)
    {
        var target = other.AttachedRigidbody?.GetComponent<IBeHit>();
        target?.BeHit(_damage);
    }
}
