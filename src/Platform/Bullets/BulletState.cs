using System.Numerics;
using Platform.Core;

namespace Platform.Bullets;

/// <summary>
/// Everything a pattern bullet's flight reads and writes each step, as one plain record. While a bullet is out
/// of its pool the record sits in the pool's array of records, in hand-out order, so the pool's step walks
/// them in order and, for bullets with the default movement, never touches the bullet object; back in the pool
/// (or never taken) it sits in the bullet itself.
/// </summary>
internal struct BulletState
{
    // Filled when the bullet is handed out.
    public PatternBullet? Bullet;
    public GameObject? GameObject;
    public Transform? Transform;
    /// <summary>The bullet's class keeps the default movement and active test, so the pool may step it here.</summary>
    public bool DefaultMovement;

    // Launch state.
    public bool Shooting;
    public bool Homing;
    public bool SinWave;
    public bool SinWaveInverse;
    public bool PauseAndResume;
    public bool UseAutoRelease;
    public bool InheritAngle;
    public bool UseMaxSpeed;
    public bool UseMinSpeed;
    public bool TiltIsIdentity;
    public AxisMove AxisMove;
    public float Speed;
    public float Angle;
    public float AccelSpeed;
    public float AccelTurn;
    public float HomingAngleSpeed;
    public float SinWaveSpeed;
    public float SinWaveRangeSize;
    public float PauseTime;
    public float ResumeTime;
    public float AutoReleaseTime;
    public float MaxSpeed;
    public float MinSpeed;
    public float BaseAngle;
    public float FrameCount;
    public float TimeCount;

    // Heading cache: the flight direction and rotation that go with Heading.
    public float Heading;
    public float BaseHeading;
    public Vector3 Direction;
    public Quaternion Tilt;
    public Quaternion AppliedRotation;

    public static BulletState Initial => new()
    {
        Direction = Vector3.UnitY,
        Tilt = Quaternion.Identity,
        TiltIsIdentity = true,
    };
}
