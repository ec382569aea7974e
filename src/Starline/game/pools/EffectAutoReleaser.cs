using System.Collections;
using Platform.Core;
using Platform.Routines;
using Platform.Time;

/// <summary>
/// Gives a pooled effect back to the object pool a fixed time of game time after it was handed out.
/// The wait is a per-frame timer rather than a routine so that an explosion per kill allocates nothing;
/// deactivating the effect (an early release) cancels it, as it would cancel a routine.
/// </summary>
public class EffectAutoReleaser : Behaviour
{
    internal float _autoReleaseTime = 1f;
    internal bool _started;

    private bool _pending;
    private float _releaseAt;

    protected override void Start()
    {
        _started = true;
        Arm();
    }

    protected override void OnEnable()
    {
        if (_started)
            Arm();
    }

    protected override void OnDisable() => _pending = false;

    protected override void Update()
    {
        if (_pending && GameTime.Time >= _releaseAt - 1e-6f)
            Release();
    }

    /// <summary>The same release as a routine, for a caller that wants to wait on it.</summary>
    public IEnumerator ReleaseToObjectPool()
    {
        yield return Wait.Seconds(_autoReleaseTime);
        Release();
    }

    private void Arm()
    {
        _pending = true;
        _releaseAt = GameTime.Time + _autoReleaseTime;
    }

    private void Release()
    {
        _pending = false;
        GameObject.SetActive(false);
        ObjectPool.Instance?.ReleaseObject(GameObject.Name, GameObject);
    }
}
