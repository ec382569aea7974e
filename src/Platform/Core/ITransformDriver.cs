namespace Platform.Core;

/// <summary>
/// Keeps a transform's placement in its own plain data and writes it into the transform only when someone reads
/// it (see <see cref="Transform.Driver"/>): the bullet pool moves crowds of bullets this way without touching
/// their transforms. Only a root transform without children is driven.
/// </summary>
internal interface ITransformDriver
{
    /// <summary>Writes the driver's placement into the transform if the transform is behind it.</summary>
    void Pull();

    /// <summary>The transform was set from outside: the driver takes its placement from it.</summary>
    void Written();

    /// <summary>
    /// The transform or its object changed in a way the driver must look at (a parent or child, activation,
    /// destruction, a new collider): the driver writes its placement into the transform and lets go of it.
    /// </summary>
    void Detach();
}
