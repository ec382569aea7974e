using System.Numerics;
using Platform.Core;

namespace Bench.Battle;

/// <summary>The 200 enemies of the field, drifting slowly and wrapping round its upper three quarters.</summary>
public sealed class BattleBulletsEnemies : Component
{
    protected override FrameHooks FrameHooks => FrameHooks.Update;

    public Transform[] Enemies = Array.Empty<Transform>();
    public Vector2[] Velocities = Array.Empty<Vector2>();
    public float HalfWidth;
    public float Low;
    public float High;

    protected override void Update()
    {
        float dt = GameObject.World.Time.DeltaTime;
        for (int i = 0; i < Enemies.Length; i++)
            WrappedDrift.Move(Enemies[i], Velocities[i], dt, HalfWidth, Low, High);
    }
}
