using System.Numerics;

namespace Platform.Core;

/// <summary>Hears that a transform's world placement may have changed (see <see cref="Transform.Watcher"/>).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(int slot);

    /// <summary>A root without children was set to this position (its rotation and scale unchanged), read or not.</summary>
    void TransformPlaced(int slot, Vector3 position);
}
