namespace Platform.Core;

/// <summary>The per-frame handlers a component takes part in (see <see cref="Component.FrameHooks"/>).</summary>
[Flags]
public enum FrameHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    All = Update | FixedUpdate | LateUpdate,
}
