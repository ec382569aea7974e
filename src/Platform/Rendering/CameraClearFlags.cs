namespace Platform.Rendering;

/// <summary>What a camera does to its part of the picture before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.ClearColor"/>, then draw the sky of <see cref="RenderSettings.Skybox"/> when there is one.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colours drawn so far (cameras of lower depth), start a fresh depth buffer.</summary>
    DepthOnly,
    Nothing,
}
