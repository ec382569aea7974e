using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Bullets;

/// <summary>
/// What a pattern bullet's flight reads and writes at every step, as one plain record of about two cache lines.
/// While a bullet is out of its pool the record sits in the pool's array of records, in hand-out order, so the
/// pool's step walks them in order and, for bullets with the default movement, never touches the bullet object;
/// back in the pool (or never taken) it sits in the bullet itself. What the step reads only now and then (the
/// bullet's objects, homing, the pause window, the tilt) waits apart in a <see cref="BulletColdState"/>, so the
/// walk streams no more than it uses. A lone root bullet with the default movement is driven from its record: the
/// step moves the record and hands the new position to the physics world, and the transform catches up when
/// something reads it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BulletState
{
    // While driven, the record holds the bullet's placement and the transform is written only when read.
    public Vector3 Position;
    /// <summary>The flight direction and rotation that go with Heading.</summary>
    public Vector3 Direction;
    public Quaternion AppliedRotation;

    public float Speed;
    public float AccelSpeed;
    public float MaxSpeed;
    public float MinSpeed;
    public float TimeCount;
    public float AutoReleaseTime;
    public float Heading;
    public float AccelTurn;

    /// <summary>The lone circle collider the physics world places from the record (slot and contact id); -1 for none.</summary>
    public int ProxySlot;
    public int ProxyId;

    // Sine wave.
    public float Angle;
    public float FrameCount;
    public float SinWaveSpeed;
    public float SinWaveRangeSize;
    public float BaseHeading;

    public AxisMove AxisMove;
    public bool Shooting;
    /// <summary>The bullet's class keeps the default movement and active test, so the pool may step it here.</summary>
    public bool DefaultMovement;
    /// <summary>The pool drives the bullet's transform: Position and AppliedRotation are the truth.</summary>
    public bool Driven;
    /// <summary>The transform lags the record (written at the next read of it).</summary>
    public bool Behind;
    public bool UseAutoRelease;
    public bool UseMaxSpeed;
    public bool UseMinSpeed;
    public bool SinWave;
    public bool SinWaveInverse;
    public bool Homing;
    public bool PauseAndResume;
    public bool TiltIsIdentity;

    public static BulletState Initial => new()
    {
        Direction = Vector3.UnitY,
        TiltIsIdentity = true,
    };
}
