/*
 * Animates one value by blending a start and an end with the eased progress that the Tween base
 * class supplies. The base calls Startup once, when the delay is over, to fix the start, and then
 * ApplyProgress for each draw, which computes the value and hands it to Write. Reading and writing
 * go through the two delegates unless a subclass overrides Read and Write.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// A tween of one value (float, Vector2, Vector3, Color or Quaternion) from a start read when it starts
/// (or given with <see cref="From"/>) to an end value: value = start + (end - start) * ease(t).
/// </summary>
public class Tweener<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private bool _fixedStart;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration)
        : this(end, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    /// <summary>
    /// For subclasses that bring their own access to the value: both delegates stay null here, so
    /// Read and Write must be overridden.
    /// </summary>
    private protected Tweener(T end, float duration)
        : base(duration, DefaultEase)
    {
        if (!IsSupported)
            throw new NotSupportedException($"No interpolation for {typeof(T).Name}.");
        EndValue = end;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>The value last written.</summary>
    public T Value { get; private set; }

    private static bool IsSupported =>
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) ||
        typeof(T) == typeof(Color) || typeof(T) == typeof(Quaternion);

    /// <summary>Starts from this value instead of reading the current one.</summary>
    public Tweener<T> From(T start)
    {
        // Throws once the tween has started or been killed, since the start value is settled by
        // then.
        ThrowIfStarted();
        StartValue = start;
        _fixedStart = true;
        return this;
    }

    public Tweener<T> ChangeEndValue(T end)
    {
        // Allowed while running: the start and the progress are kept, so the value jumps at the
        // next draw. Going from 0 to 10 at eased 0.5 gives 5; with the end changed to 20 the same
        // point gives 10.
        EndValue = end;
        return this;
    }

    /// <summary>Interpolates without clamping (overshooting eases go past the ends).</summary>
    public static T Interpolate(T a, T b, float t)
    {
        // Each Unsafe.As reinterprets the value without boxing, which is valid only because the
        // typeof test has just shown T to be exactly that type.
        if (typeof(T) == typeof(float))
        {
            float r = Mathx.LerpUnclamped(Unsafe.As<T, float>(ref a), Unsafe.As<T, float>(ref b), t);
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var r = Vector2.Lerp(Unsafe.As<T, Vector2>(ref a), Unsafe.As<T, Vector2>(ref b), t);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var r = Vector3.Lerp(Unsafe.As<T, Vector3>(ref a), Unsafe.As<T, Vector3>(ref b), t);
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Color))
        {
            var r = Color.LerpUnclamped(Unsafe.As<T, Color>(ref a), Unsafe.As<T, Color>(ref b), t);
            return Unsafe.As<Color, T>(ref r);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            // Normalized so that rounding in the slerp cannot leave a rotation of non-unit length.
            var r = Quaternion.Normalize(Quaternion.Slerp(Unsafe.As<T, Quaternion>(ref a), Unsafe.As<T, Quaternion>(ref b), t));
            return Unsafe.As<Quaternion, T>(ref r);
        }
        throw new NotSupportedException($"No interpolation for {typeof(T).Name}.");
    }

    private protected virtual T Read() => _getter!();

    private protected virtual void Write(T value) => _setter!(value);

    private protected override void Startup()
    {
        // A start given through From wins, and the getter is then not called.
        if (!_fixedStart)
            StartValue = Read();
    }

    private protected override void ApplyProgress(float previous, float progress, bool jump)
    {
        float e = Easing.Evaluate(Ease, progress);
        // Exactly 0 and 1 return the stored values, so the ends carry no rounding error. Otherwise
        // it blends: 2 to 10 at 0.25 gives 4. Backward passes arrive with progress already
        // mirrored, so start and end are not swapped.
        Value = e == 0f ? StartValue : e == 1f ? EndValue : Interpolate(StartValue, EndValue, e);
        Write(Value);
    }
}
