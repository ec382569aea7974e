namespace Platform.Tweening;

public enum PathMode
{
    /// <summary>Moves in 3-D; orientation turns the forward axis (+z) along the path.</summary>
    Full3D,

    /// <summary>Moves in the x/y plane at the start depth; orientation turns about z so up (+y) points along the path.</summary>
    TopDown2D,
}
