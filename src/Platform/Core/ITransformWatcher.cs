namespace Platform.Core;

/// <summary>Hears that a transform's world placement may have changed (see <see cref="Transform.Watcher"/>).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(int slot);
}
