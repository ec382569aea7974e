namespace Platform.Rendering;

/// <summary>
/// What a GPU backend needs of an engine resource made in code (a mesh, a texture): a place to keep its GPU
/// copy, a version that moves when the data changes, and whether the resource has been released.
/// </summary>
public interface IGpuResource
{
    /// <summary>Moves whenever the data changes; the backend refreshes its copy when it no longer matches.</summary>
    int Version { get; }

    bool IsReleased { get; }

    /// <summary>The backend's copy, kept with the resource (set by the backend only).</summary>
    IGpuCopy? GpuCopy { get; set; }
}

/// <summary>A backend's GPU copy of an <see cref="IGpuResource"/>.</summary>
public interface IGpuCopy
{
    /// <summary>The resource was released (from any thread); the backend frees the copy on its own thread.</summary>
    void Release();
}
