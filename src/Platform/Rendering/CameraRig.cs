using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A camera set-up: while its object is active it holds the target camera at its own position and rotation
/// (and field of view or orthographic size when those are above 0). Activating a set-up moves the camera to it,
/// cutting or blending over <see cref="BlendTime"/> real seconds; among active set-ups of one camera the highest
/// <see cref="Priority"/> wins, then the one activated last. When the live one goes, the next one takes over.
/// </summary>
public sealed class CameraRig : Component
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    /// <summary>The camera moved; none means the main camera at the time of activation.</summary>
    public Camera? Target { get; set; }

    public int Priority { get; set; }

    /// <summary>Seconds of real time to move the camera here; 0 cuts at once.</summary>
    public float BlendTime { get; set; }

    /// <summary>Applied to the camera when above 0.</summary>
    public float FieldOfView { get; set; }

    /// <summary>Applied to the camera when above 0.</summary>
    public float OrthographicSize { get; set; }

    /// <summary>This set-up is the one holding its camera now.</summary>
    public bool IsLive => GameObject.World.FindSystem<CameraRigSystem>()?.IsLive(this) ?? false;

    internal Camera? ResolvedTarget;
    internal int ActivationOrder;

    protected override void OnEnable() => GameObject.World.GetSystem<CameraRigSystem>().Activate(this);

    protected override void OnDisable() => GameObject.World.GetSystem<CameraRigSystem>().Deactivate(this);
}
