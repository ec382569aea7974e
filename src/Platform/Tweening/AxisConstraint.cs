namespace Platform.Tweening;

/// <summary>Euler axes a path orientation must leave as they were when the path started.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}
