using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>Entry points for tweens of the current world.</summary>
public static class Tweens
{
    private static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    /// <summary>Live top-level tweens in the current world.</summary>
    public static int ActiveCount => System.ActiveCount;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new(getter, setter, to, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new(getter, setter, to, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        new(getter, setter, to, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        new(getter, setter, to, duration);

    public static Sequence Sequence() => new();

    /// <summary>Calls back once after a delay (game time, or real time when <paramref name="unscaledTime"/>).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        var s = new Sequence().AppendInterval(delay).AppendCallback(callback);
        s.IsUnscaled = unscaledTime;
        return s;
    }

    /// <summary>Kills every tween under an id; with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public static int Kill(string id, bool complete = false) => System.Kill(id, complete);

    /// <summary>Kills every tween whose target is this object (see <see cref="Tween.Target"/>).</summary>
    public static int KillTarget(object target, bool complete = false) => System.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    public static int Pause(string id) => System.SetPlaying(id, false);

    public static int Play(string id) => System.SetPlaying(id, true);

    /// <summary>True while a live, unfinished tween carries this id.</summary>
    public static bool IsTweening(string id) => System.IsTweening(id);
}
