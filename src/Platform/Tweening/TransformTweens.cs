/*
 * Builds tweens that animate a transform's position, scale and rotation. Position and scale tweens
 * are made from a getter, read when the tween starts, and a setter, called at each draw; Tie then
 * marks them with the transform's game object. Making a tween already enters it in the current
 * world's TweenSystem, so callers need no separate start call. That game object is also the key by
 * which KillTweens finds them.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>Tweens of a transform; each is tied to the transform's object and dies with it.</summary>
public static class TransformTweens
{
    /// <summary>
    /// A second move does not kill the first: both keep writing, and in each frame the one ticked
    /// last decides the position.
    /// </summary>
    public static Tweener<Vector3> TweenMove(this Transform transform, Vector3 to, float duration) =>
        Tie(new Tweener<Vector3>(() => transform.Position, v => transform.Position = v, to, duration), transform);

    public static Tweener<float> TweenMoveX(this Transform transform, float to, float duration) =>
        Tie(new Tweener<float>(() => transform.Position.X, v =>
        {
            // The whole position is read afresh at each write and only X is replaced, so Y and Z
            // keep whatever other code gave them. From (1, 2, 3) to X = 5, with Y moved to 8
            // meanwhile, it ends at (5, 8, 3).
            var p = transform.Position;
            p.X = v;
            transform.Position = p;
        }, to, duration), transform);

    public static Tweener<float> TweenMoveY(this Transform transform, float to, float duration) =>
        Tie(new Tweener<float>(() => transform.Position.Y, v =>
        {
            var p = transform.Position;
            p.Y = v;
            // The vector is a struct, so changing the local copy moves nothing until it is
            // assigned back.
            transform.Position = p;
        }, to, duration), transform);

    /// <summary>
    /// Start and end are both in LocalPosition's space, so the end value must be given in that
    /// space too.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 to, float duration) =>
        Tie(new Tweener<Vector3>(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration), transform);

    public static Tweener<float> TweenLocalMoveX(this Transform transform, float to, float duration) =>
        Tie(new Tweener<float>(() => transform.LocalPosition.X, v =>
        {
            // Re-read at each write, so a TweenLocalMoveY running alongside keeps its Y.
            var p = transform.LocalPosition;
            p.X = v;
            transform.LocalPosition = p;
        }, to, duration), transform);

    public static Tweener<float> TweenLocalMoveY(this Transform transform, float to, float duration) =>
        Tie(new Tweener<float>(() => transform.LocalPosition.Y, v =>
        {
            var p = transform.LocalPosition;
            p.Y = v;
            transform.LocalPosition = p;
        }, to, duration), transform);

    /// <summary>Turns the world rotation to (or, with <see cref="RotateMode.LocalAxisAdd"/>, by) Euler degrees.</summary>
    public static RotateTween TweenRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new(transform, euler, duration, mode, local: false);

    public static RotateTween TweenLocalRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new(transform, euler, duration, mode, local: true);

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 to, float duration) =>
        Tie(new Tweener<Vector3>(() => transform.LocalScale, v => transform.LocalScale = v, to, duration), transform);

    /// <summary>
    /// All three axes head for the same number: a scale of (1, 2, 1) with uniform 3 ends at (3, 3,
    /// 3).
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float uniform, float duration) =>
        TweenScale(transform, new Vector3(uniform), duration);

    /// <summary>Moves along waypoints (from the current position) in a fixed time; see <see cref="PathTween"/>.</summary>
    public static PathTween TweenPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D) =>
        new(transform, waypoints, duration, speedBased: false, type, mode);

    /// <summary>Moves along waypoints at a speed in units per second; the duration is the path length over the speed.</summary>
    public static PathTween TweenPathAtSpeed(this Transform transform, IReadOnlyList<Vector3> waypoints, float speed,
        PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D) =>
        new(transform, waypoints, speed, speedBased: true, type, mode);

    /// <summary>Kills the tweens tied to this transform's object.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.GameObject.World.GetSystem<TweenSystem>().KillTarget(transform.GameObject, complete);

    private static T Tie<T>(T tween, Transform transform) where T : Tween
    {
        // Must be the game object and not the transform, because KillTarget compares targets by
        // reference. A later SetTarget replaces this tie, and KillTweens then passes the tween
        // over.
        tween.Target = transform.GameObject;
        return tween;
    }
}
