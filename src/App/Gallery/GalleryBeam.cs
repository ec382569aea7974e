/*
 * Recomputes the points of both beams every frame from the object's position and the game time,
 * and hands them to the line renderers assigned from outside. Either renderer may be null, and
 * that beam is then skipped.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Gallery;

/// <summary>
/// Two beams: a straight laser whose length breathes, and a curved homing beam (a cubic Bézier through a moving
/// way point), each a line renderer with an additive beam texture.
/// </summary>
public sealed class GalleryBeam : Component
{
    private const int Nodes = 24;
    /// <summary>
    /// 24 segments need 25 points. The buffer is refilled each frame instead of being allocated
    /// again.
    /// </summary>
    private readonly Vector3[] _curve = new Vector3[Nodes + 1];

    public LineRenderer? Laser { get; set; }

    public LineRenderer? Homing { get; set; }

    public Vector3 Target { get; set; } = new(1.6f, 1.8f, 0f);

    protected override void Update()
    {
        float t = GameTime.Time;
        var origin = Transform.Position;
        if (Laser != null)
        {
            // Swings between 2.1 and 3.1 units, about once every 2.7 seconds.
            float length = 2.6f + 0.5f * MathF.Sin(t * 2.3f);
            Laser.SetPosition(0, origin);
            Laser.SetPosition(1, origin + new Vector3(0f, length, 0f));
            Laser.WidthMultiplier = 1f + 0.15f * MathF.Sin(t * 17f);
        }
        if (Homing != null)
        {
            var start = origin + new Vector3(0.5f, 0f, 0f);
            var header = start + new Vector3(0.6f, 0.6f, 0f);
            var target = origin + Target + new Vector3(0.35f * MathF.Sin(t * 1.7f), 0.25f * MathF.Cos(t * 1.3f), 0f);
            var way = start + (target - start) * 0.8f + new Vector3(-0.9f, 0.2f, 0f);
            for (int i = 0; i <= Nodes; i++)
            {
                float k = i / (float)Nodes;
                // De Casteljau's construction: three rounds of interpolation with the same k turn
                // four control points into one point on the curve. At k = 0 it is start and at k =
                // 1 target; header and way only bend the path.
                var a = Vector3.Lerp(start, header, k);
                var b = Vector3.Lerp(header, way, k);
                var c = Vector3.Lerp(way, target, k);
                var ab = Vector3.Lerp(a, b, k);
                var bc = Vector3.Lerp(b, c, k);
                _curve[i] = Vector3.Lerp(ab, bc, k);
            }
            Homing.SetPositions(_curve);
        }
    }
}
