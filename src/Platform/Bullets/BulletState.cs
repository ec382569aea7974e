using System.Numerics;
using Platform.Core;

namespace Platform.Bullets;

/// <summary>
/// Everything a pattern bullet's flight reads and writes each step, as one plain record. While a bullet is out
/// of its pool the record sits in the pool's array of records, in hand-out order, so the pool's step walks
/// them in order and, for bullets with the default movement, never touches the bullet object; back in the pool
/// (or never taken) it sits in the bullet itself. A lone root bullet with the default movement is driven from its
/// record: the step moves the record and hands the new position to the physics world, and the transform catches
/// up when something reads it.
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

    // While driven, the record holds the bullet's placement and the transform is written only when read.
    /// <summary>The pool drives the bullet's transform: Position and AppliedRotation are the truth.</summary>
    public bool Driven;
    /// <summary>The transform lags the record (written at the next read of it).</summary>
    public bool Behind;
    public Vector3 Position;
    /// <summary>The lone circle collider the physics world places from the record (slot and contact id); -1 for none.</summary>
    public int ProxySlot;
    public int ProxyId;

    public static BulletState Initial => new()
    {
        Direction = Vector3.UnitY,
        Tilt = Quaternion.Identity,
        TiltIsIdentity = true,
    };
}
