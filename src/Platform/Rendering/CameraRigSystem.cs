/*
 * Decides which active set-up drives each camera and moves the camera to it. Activate and
 * Deactivate update the shared list first, then Choose picks a winner and stores the camera's
 * present pose as the start of the blend. FrameUpdate advances each blend on unscaled time and
 * writes the pose through Apply, so a camera keeps following its live set-up after the blend has
 * ended.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Moves cameras to their live set-up (<see cref="CameraRig"/>) every frame, blending after a switch.</summary>
public sealed class CameraRigSystem : WorldSystem
{
    private readonly List<CameraRig> _active = new();
    private readonly List<CameraState> _states = new();
    /// <summary>
    /// Only counts up, so a larger number means a later activation; Choose uses it to break ties in
    /// priority.
    /// </summary>
    private int _activations;

    internal bool IsLive(CameraRig rig)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Live == rig)
                return true;
        }
        return false;
    }

    internal void Activate(CameraRig rig)
    {
        _active.Remove(rig);
        rig.ActivationOrder = ++_activations;
        // Kept on the set-up so that Deactivate chooses again for this same camera, even if Target
        // or the main camera has changed since.
        rig.ResolvedTarget = rig.Target ?? World.GetSystem<RenderSystem>().MainCamera;
        _active.Add(rig);
        if (rig.ResolvedTarget != null)
            Choose(rig.ResolvedTarget);
    }

    internal void Deactivate(CameraRig rig)
    {
        // Must come before Choose, or the set-up that is leaving could win again.
        _active.Remove(rig);
        var target = rig.ResolvedTarget;
        if (target != null)
            Choose(target);
    }

    protected internal override void FrameUpdate()
    {
        // Set-ups that found no camera when they came on try again.
        for (int i = 0; i < _active.Count; i++)
        {
            var rig = _active[i];
            if (rig.ResolvedTarget == null && (rig.ResolvedTarget = rig.Target ?? World.GetSystem<RenderSystem>().MainCamera) != null)
                Choose(rig.ResolvedTarget);
        }
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _states.Count; i++)
        {
            var state = _states[i];
            if (state.Live == null || state.Camera.IsDestroyed)
                continue;
            // Capped at Duration so that the ratio in Apply never passes 1.
            if (state.Elapsed < state.Duration)
                state.Elapsed = MathF.Min(state.Duration, state.Elapsed + dt);
            Apply(state);
        }
    }

    private void Choose(Camera camera)
    {
        CameraRig? best = null;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.ResolvedTarget != camera)
                continue;
            if (best == null || r.Priority > best.Priority ||
                (r.Priority == best.Priority && r.ActivationOrder > best.ActivationOrder))
                best = r;
        }
        var state = StateOf(camera);
        // An unchanged winner leaves a running blend alone, for example when a set-up of lower
        // priority comes on.
        if (state.Live == best)
            return;
        state.Live = best;
        // With no set-up left the camera stays where it is, and FrameUpdate skips it.
        if (best == null)
            return;
        var t = camera.Transform;
        // Read from the camera rather than the previous set-up, so a switch in mid-blend goes on
        // from the pose reached without a jump.
        state.FromPosition = t.Position;
        state.FromRotation = t.Rotation;
        state.FromFov = camera.FieldOfView;
        state.FromSize = camera.OrthographicSize;
        state.Duration = MathF.Max(0f, best.BlendTime);
        state.Elapsed = 0f;
        // Applied at once, so a cut does not wait for the next FrameUpdate.
        Apply(state);
    }

    private CameraState StateOf(Camera camera)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Camera == camera)
                return _states[i];
        }
        var state = new CameraState(camera);
        _states.Add(state);
        return state;
    }

    private static void Apply(CameraState state)
    {
        var rig = state.Live!;
        var camera = state.Camera;
        var goal = rig.Transform;
        // A zero duration counts as finished, which avoids dividing 0 by 0.
        float k = state.Duration <= 0f ? 1f : state.Elapsed / state.Duration;
        // Eases in and out: a quarter of the way gives 0.0625 × 2.5 = 0.156, half gives 0.5.
        k = k * k * (3f - 2f * k);
        var t = camera.Transform;
        if (k >= 1f)
        {
            t.Position = goal.Position;
            t.Rotation = goal.Rotation;
        }
        else
        {
            t.Position = Vector3.Lerp(state.FromPosition, goal.Position, k);
            t.Rotation = Quaternion.Slerp(state.FromRotation, goal.Rotation, k);
        }
        if (rig.FieldOfView > 0f)
            camera.FieldOfView = Mathx.LerpUnclamped(state.FromFov, rig.FieldOfView, k);
        if (rig.OrthographicSize > 0f)
            camera.OrthographicSize = Mathx.LerpUnclamped(state.FromSize, rig.OrthographicSize, k);
    }

    private sealed class CameraState
    {
        public CameraState(Camera camera) => Camera = camera;

        public Camera Camera { get; }
        public CameraRig? Live;
        public Vector3 FromPosition;
        public Quaternion FromRotation;
        public float FromFov;
        public float FromSize;
        public float Duration;
        public float Elapsed;
    }
}
