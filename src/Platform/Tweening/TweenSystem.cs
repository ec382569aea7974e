using Platform.Core;
using Platform.Logging;

namespace Platform.Tweening;

/// <summary>
/// Runs the world's tweens once a frame, after the routines: scaled ones on the game-time delta (held while the
/// time scale is 0), unscaled ones on the real-time delta. Tweens made during the pass start on the next frame;
/// killed ones are compacted out after the pass.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<Tween> _tweens = new();

    /// <summary>Live top-level tweens (sequence members are counted in their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.IsActive && t.Parent == null)
                    n++;
            }
            return n;
        }
    }

    public int Kill(string id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        // Tweens made by completion handlers (often under the same id) are left alone.
        int count = _tweens.Count;
        int killed = 0;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null && t.Id == id)
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = _tweens.Count;
        int killed = 0;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int count = _tweens.Count;
        int killed = 0;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null)
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Pauses (false) or resumes (true) every tween under an id; returns how many.</summary>
    public int SetPlaying(string id, bool playing)
    {
        ArgumentNullException.ThrowIfNull(id);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null && t.Id == id)
            {
                if (playing)
                    t.Play();
                else
                    t.Pause();
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(string id)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null && t.Id == id && !t.IsComplete)
                return true;
        }
        return false;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    protected internal override void FrameUpdate()
    {
        var time = World.Time;
        float scaled = time.DeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null)
                continue;
            try
            {
                t.Tick(t.IsUnscaled ? unscaled : scaled);
            }
            catch (Exception ex) when (!World.StrictMode)
            {
                // One broken callback must not stop every other tween this frame.
                Log.Error($"Tween {t.Id ?? t.GetType().Name} failed: {ex}");
                t.Kill();
            }
        }
        Compact();
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < _tweens.Count; i++)
            _tweens[i].Abandon();
        _tweens.Clear();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (!t.IsActive || t.Parent != null)
                continue;
            _tweens[write++] = t;
        }
        if (write < _tweens.Count)
            _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
