namespace Platform.Tweening;

public enum RotateMode
{
    /// <summary>Shortest way to the target rotation (quaternion slerp).</summary>
    Fast,

    /// <summary>Interpolates Euler degrees as given, so 1845 on z makes five full turns and ends at 1845.</summary>
    FastBeyond360,

    /// <summary>Adds the given Euler degrees to the rotation the tween starts from, about the object's own axes.</summary>
    LocalAxisAdd,
}
