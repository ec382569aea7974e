using System.Numerics;
using Platform.Core;

namespace Platform.Bullets;

/// <summary>
/// The part of a bullet's flight that the step reads only on its rarer paths: the bullet and its objects (for a
/// release, a class's own movement, a transform write), homing, the pause window, the launch's base angle and the
/// tilt off the movement plane. Kept beside its <see cref="BulletState"/> at the same index.
/// </summary>
internal struct BulletColdState
{
    // Filled when the bullet is handed out.
    public PatternBullet? Bullet;
    public GameObject? GameObject;
    public Transform? Transform;

    public float HomingAngleSpeed;
    public float PauseTime;
    public float ResumeTime;
    public float BaseAngle;
    public bool InheritAngle;
    /// <summary>The rotation off the movement plane, kept through heading changes (identity when TiltIsIdentity).</summary>
    public Quaternion Tilt;

    public static BulletColdState Initial => new() { Tilt = Quaternion.Identity };
}
