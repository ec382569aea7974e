namespace Platform.Raylib;

/// <summary>
/// One frame's drawing time by pass, in milliseconds: mesh draws (and how many), quad batches sent to the GPU,
/// and the glow pass. With a software rasteriser much of the pixel work shows up where the CPU waits for it.
/// </summary>
public readonly record struct RenderPassTimes(double MeshMs, int MeshDraws, double BatchMs, double PostMs);
