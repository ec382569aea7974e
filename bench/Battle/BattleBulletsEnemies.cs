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
        float width = HalfWidth * 2f;
        float height = High - Low;
        for (int i = 0; i < Enemies.Length; i++)
        {
            var t = Enemies[i];
            var p = t.LocalPosition;
            float x = p.X + Velocities[i].X * dt;
            float y = p.Y + Velocities[i].Y * dt;
            if (x > HalfWidth)
                x -= width;
            else if (x < -HalfWidth)
                x += width;
            if (y > High)
                y -= height;
            else if (y < Low)
                y += height;
            t.LocalPosition = new Vector3(x, y, 0f);
        }
    }
}
