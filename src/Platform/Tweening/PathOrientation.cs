namespace Platform.Tweening;

public enum PathOrientation
{
    /// <summary>The path leaves the rotation alone.</summary>
    None,

    /// <summary>The object faces a point a little ahead on the path (see the look-ahead fraction).</summary>
    ToPath,
}
