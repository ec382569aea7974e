using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>Turns a transform (world or local rotation) in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotateTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    internal RotateTween(Transform transform, Vector3 endEuler, float duration, RotateMode mode, bool local)
        : base(duration, DefaultEase)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _local = local;
        Mode = mode;
        EndValue = endEuler;
        Target = transform.GameObject;
    }

    public RotateMode Mode { get; }

    /// <summary>Euler degrees at the start (for <see cref="RotateMode.LocalAxisAdd"/>: zero, nothing added yet).</summary>
    public Vector3 StartValue { get; private set; }

    /// <summary>Target Euler degrees (for <see cref="RotateMode.LocalAxisAdd"/>: the amount to add).</summary>
    public Vector3 EndValue { get; }

    /// <summary>
    /// Current Euler degrees: as interpolated for <see cref="RotateMode.FastBeyond360"/> (beyond 360 if asked),
    /// the amount added so far for <see cref="RotateMode.LocalAxisAdd"/>, the rotation read back (0..360) for Fast.
    /// </summary>
    public Vector3 Value { get; private set; }

    private protected override void Startup()
    {
        _startRotation = _local ? _transform.LocalRotation : _transform.Rotation;
        StartValue = Mode == RotateMode.LocalAxisAdd ? Vector3.Zero : Transform.ToEuler(_startRotation);
        _endRotation = Transform.FromEuler(EndValue);
    }

    private protected override void ApplyProgress(float previous, float progress, bool jump)
    {
        float e = Easing.Evaluate(Ease, progress);
        Quaternion q;
        switch (Mode)
        {
            case RotateMode.FastBeyond360:
                Value = e == 0f ? StartValue : e == 1f ? EndValue : Vector3.Lerp(StartValue, EndValue, e);
                q = Transform.FromEuler(Value);
                break;
            case RotateMode.LocalAxisAdd:
                Value = e == 1f ? EndValue : EndValue * e;
                q = _startRotation * Transform.FromEuler(Value);
                break;
            default:
                q = e == 0f ? _startRotation : e == 1f ? _endRotation : Quaternion.Slerp(_startRotation, _endRotation, e);
                Value = e == 1f ? EndValue : Transform.ToEuler(q);
                break;
        }
        if (_local)
            _transform.LocalRotation = q;
        else
            _transform.Rotation = q;
    }
}
