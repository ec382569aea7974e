/*
 * Describes each ship as a list of coloured parts, placed by Part and merged by
 * MeshBuilder.Combine into a single mesh. A mesh is built when its property is first read and then
 * kept in a static field, so later readers share the same object and a change to it shows wherever
 * it is used. Details meant to be seen lie at negative z, the side facing the camera. Mirrored
 * outlines list their corners in reverse order, so that left and right parts wind the same way
 * round.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// The ships' meshes, made once from extruded outlines and primitives. Every ship points its nose along
/// +y (heading 0) and lies in the battle plane; vertex colours carry the paint, the material tints it.
/// </summary>
public static class ShipMeshes
{
    /// <summary>
    /// Null until the matching property is first read. Nothing here clears these fields, so an
    /// edited outline shows up only in a fresh run.
    /// </summary>
    private static Mesh? _player, _drone, _dart, _saucer, _interceptor, _brute, _crab, _star, _boss, _barrel;

    /// <summary>
    /// Finished colours for the player's side: the fighter, the drone and the Vulcan's barrel are
    /// painted with these, and the mothership borrows Dark for its gun barrels.
    /// </summary>
    private static readonly Color Hull = new(0.86f, 0.89f, 0.95f);
    private static readonly Color Steel = new(0.36f, 0.46f, 0.64f);
    private static readonly Color Dark = new(0.16f, 0.18f, 0.24f);
    private static readonly Color Accent = new(0.95f, 0.32f, 0.22f);
    private static readonly Color Glass = new(0.35f, 0.9f, 1f);
    /// <summary>
    /// Nearly neutral greys for the enemy hulls, so that the material's tint decides the final hue:
    /// a tint of (1, 0.5, 0.5) turns Mid into (0.72, 0.36, 0.38). Strong colours here would muddy
    /// that tint.
    /// </summary>
    private static readonly Color Light = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Mid = new(0.72f, 0.72f, 0.76f);
    private static readonly Color Shade = new(0.42f, 0.4f, 0.44f);
    private static readonly Color Eye = new(1f, 0.95f, 0.6f);

    /// <summary>The player's fighter, about 1.6 units long: pointed fuselage, swept wings, twin fins and nozzles.</summary>
    public static Mesh PlayerFighter => _player ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(new Vector2[]
        {
            new(0f, 0.85f), new(0.13f, 0.42f), new(0.17f, -0.1f), new(0.21f, -0.55f), new(0.11f, -0.7f),
            new(-0.11f, -0.7f), new(-0.21f, -0.55f), new(-0.17f, -0.1f), new(-0.13f, 0.42f),
        }, 0.26f), Vector3.Zero, Hull),
        Part(MeshBuilder.Extrude(new Vector2[] { new(0.12f, 0.18f), new(0.82f, -0.36f), new(0.84f, -0.56f), new(0.17f, -0.44f) }, 0.07f), new Vector3(0, 0, 0.02f), Steel),
        Part(MeshBuilder.Extrude(new Vector2[] { new(-0.12f, 0.18f), new(-0.17f, -0.44f), new(-0.84f, -0.56f), new(-0.82f, -0.36f) }, 0.07f), new Vector3(0, 0, 0.02f), Steel),
        Part(MeshBuilder.Box(new Vector3(0.1f, 0.24f, 0.08f)), new Vector3(0.78f, -0.44f, -0.01f), Accent),
        Part(MeshBuilder.Box(new Vector3(0.1f, 0.24f, 0.08f)), new Vector3(-0.78f, -0.44f, -0.01f), Accent),
        Part(MeshBuilder.Extrude(new Vector2[] { new(0.05f, 0.1f), new(0.3f, -0.05f), new(0.3f, -0.16f), new(0.08f, -0.12f) }, 0.05f), new Vector3(0, 0.5f, 0.0f), Steel),
        Part(MeshBuilder.Extrude(new Vector2[] { new(-0.05f, 0.1f), new(-0.08f, -0.12f), new(-0.3f, -0.16f), new(-0.3f, -0.05f) }, 0.05f), new Vector3(0, 0.5f, 0.0f), Steel),
        Part(MeshBuilder.Box(new Vector3(0.035f, 0.3f, 0.24f)), new Vector3(0.15f, -0.5f, -0.14f), Steel, new Vector3(0, 0, -8f)),
        Part(MeshBuilder.Box(new Vector3(0.035f, 0.3f, 0.24f)), new Vector3(-0.15f, -0.5f, -0.14f), Steel, new Vector3(0, 0, 8f)),
        Part(MeshBuilder.Sphere(0.5f, 16, 10), new Vector3(0f, 0.26f, -0.12f), Glass, null, new Vector3(0.16f, 0.42f, 0.14f)),
        Part(MeshBuilder.Cylinder(0.07f, 0.14f, 12), new Vector3(0.08f, -0.72f, 0f), Dark),
        Part(MeshBuilder.Cylinder(0.07f, 0.14f, 12), new Vector3(-0.08f, -0.72f, 0f), Dark),
        Part(MeshBuilder.Box(new Vector3(0.05f, 0.5f, 0.02f)), new Vector3(0f, 0.05f, -0.135f), Accent),
    }, "PlayerFighter");

    /// <summary>A small escort drone: a diamond hull with a glowing core.</summary>
    public static Mesh Drone => _drone ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(new Vector2[] { new(0f, 0.32f), new(0.2f, 0f), new(0f, -0.26f), new(-0.2f, 0f) }, 0.12f), Vector3.Zero, Steel),
        Part(MeshBuilder.Extrude(new Vector2[] { new(0.14f, 0.06f), new(0.34f, -0.12f), new(0.16f, -0.1f) }, 0.04f), Vector3.Zero, Hull),
        Part(MeshBuilder.Extrude(new Vector2[] { new(-0.14f, 0.06f), new(-0.16f, -0.1f), new(-0.34f, -0.12f) }, 0.04f), Vector3.Zero, Hull),
        Part(MeshBuilder.Sphere(0.07f, 12, 8), new Vector3(0f, 0.04f, -0.07f), Glass),
    }, "Drone");

    /// <summary>Normal kind 1: an arrowhead with one eye.</summary>
    public static Mesh Dart => _dart ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(new Vector2[]
        {
            new(0f, 0.55f), new(0.42f, -0.42f), new(0.13f, -0.22f), new(0f, -0.38f), new(-0.13f, -0.22f), new(-0.42f, -0.42f),
        }, 0.2f), Vector3.Zero, Mid),
        Part(MeshBuilder.Extrude(new Vector2[] { new(0f, 0.3f), new(0.16f, -0.12f), new(-0.16f, -0.12f) }, 0.06f), new Vector3(0, 0, -0.12f), Light),
        Part(MeshBuilder.Sphere(0.08f, 12, 8), new Vector3(0f, 0.08f, -0.16f), Eye),
    }, "Dart");

    /// <summary>Normal kind 2: a saucer with a dome and a ring of lights.</summary>
    public static Mesh Saucer
    {
        get
        {
            // Same build-once rule as the other meshes, written out because the lights are added
            // in a loop.
            if (_saucer != null)
                return _saucer;
            // Cylinders stand along y by default, as the fighter's nozzles show; 90 degrees about
            // x turns the axis to z, so the discs lie flat in the battle plane. The dome is a
            // sphere of diameter 1 scaled to 0.36 wide and 0.22 deep.
            var parts = new List<MeshPart>
            {
                Part(MeshBuilder.Cylinder(0.46f, 0.1f, 28), Vector3.Zero, Mid, new Vector3(90f, 0f, 0f)),
                Part(MeshBuilder.Cylinder(0.3f, 0.06f, 24), new Vector3(0, 0, -0.07f), Shade, new Vector3(90f, 0f, 0f)),
                Part(MeshBuilder.Sphere(0.5f, 16, 10), new Vector3(0, 0, -0.1f), Light, null, new Vector3(0.36f, 0.36f, 0.22f)),
            };
            // Eight lights at 45-degree steps close the circle; a different count needs a
            // different step in the line below.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                // Sine for x and cosine for y start the ring at the nose and run clockwise: i = 0
                // is at (0, 0.38) and i = 2 at (0.38, 0). The radius of 0.38 lies between the
                // inner disc's edge at 0.3 and the rim at 0.46, so the lights stay visible on the
                // outer ring.
                parts.Add(Part(MeshBuilder.Sphere(0.045f, 8, 6), new Vector3(MathF.Sin(a) * 0.38f, MathF.Cos(a) * 0.38f, -0.06f), Eye));
            }
            // The assignment both fills the cache and yields the return value; the parts list is
            // not needed afterwards.
            return _saucer = MeshBuilder.Combine(parts.ToArray());
        }
    }

    /// <summary>Normal kind 3: a fast fork with two forward prongs.</summary>
    public static Mesh Interceptor => _interceptor ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(new Vector2[]
        {
            new(-0.36f, 0.5f), new(-0.22f, 0.52f), new(-0.12f, 0f), new(0.12f, 0f), new(0.22f, 0.52f), new(0.36f, 0.5f),
            new(0.26f, -0.44f), new(0f, -0.3f), new(-0.26f, -0.44f),
        }, 0.14f), Vector3.Zero, Mid),
        Part(MeshBuilder.Box(new Vector3(0.08f, 0.5f, 0.05f)), new Vector3(0.29f, 0.1f, -0.09f), Light),
        Part(MeshBuilder.Box(new Vector3(0.08f, 0.5f, 0.05f)), new Vector3(-0.29f, 0.1f, -0.09f), Light),
        Part(MeshBuilder.Sphere(0.09f, 12, 8), new Vector3(0f, -0.12f, -0.1f), Eye),
    }, "Interceptor");

    /// <summary>Normal kind 4: a heavy hexagon with armour plates.</summary>
    public static Mesh Brute => _brute ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(Polygon(6, 0.5f, 30f), 0.3f), Vector3.Zero, Shade),
        Part(MeshBuilder.Extrude(Polygon(6, 0.36f, 30f), 0.1f), new Vector3(0, 0, -0.18f), Mid),
        Part(MeshBuilder.Box(new Vector3(0.16f, 0.5f, 0.1f)), new Vector3(0.42f, 0f, -0.08f), Light),
        Part(MeshBuilder.Box(new Vector3(0.16f, 0.5f, 0.1f)), new Vector3(-0.42f, 0f, -0.08f), Light),
        Part(MeshBuilder.Box(new Vector3(0.18f, 0.2f, 0.12f)), new Vector3(0f, 0.48f, -0.06f), Light),
        Part(MeshBuilder.Sphere(0.13f, 14, 10), new Vector3(0f, 0.05f, -0.24f), Eye),
    }, "Brute");

    /// <summary>Leader kind 1: a wide crab with two claws (drawn at 2.5 times this size).</summary>
    public static Mesh Crab => _crab ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(new Vector2[]
        {
            new(0f, 0.3f), new(0.22f, 0.22f), new(0.34f, 0f), new(0.3f, -0.22f), new(0f, -0.3f), new(-0.3f, -0.22f), new(-0.34f, 0f), new(-0.22f, 0.22f),
        }, 0.18f), Vector3.Zero, Mid),
        Part(MeshBuilder.Extrude(new Vector2[] { new(0.2f, 0.18f), new(0.44f, 0.5f), new(0.3f, 0.56f), new(0.36f, 0.36f), new(0.16f, 0.26f) }, 0.1f), Vector3.Zero, Light),
        Part(MeshBuilder.Extrude(new Vector2[] { new(-0.2f, 0.18f), new(-0.16f, 0.26f), new(-0.36f, 0.36f), new(-0.3f, 0.56f), new(-0.44f, 0.5f) }, 0.1f), Vector3.Zero, Light),
        Part(MeshBuilder.Box(new Vector3(0.36f, 0.06f, 0.06f)), new Vector3(0.42f, -0.1f, 0f), Shade, new Vector3(0, 0, -25f)),
        Part(MeshBuilder.Box(new Vector3(0.36f, 0.06f, 0.06f)), new Vector3(-0.42f, -0.1f, 0f), Shade, new Vector3(0, 0, 25f)),
        Part(MeshBuilder.Sphere(0.06f, 10, 8), new Vector3(0.09f, 0.14f, -0.1f), Eye),
        Part(MeshBuilder.Sphere(0.06f, 10, 8), new Vector3(-0.09f, 0.14f, -0.1f), Eye),
    }, "Crab");

    /// <summary>Leader kind 2: a six-pointed star round a core.</summary>
    public static Mesh Star => _star ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Extrude(MeshBuilder.StarOutline(6, 0.55f, 0.28f), 0.16f), Vector3.Zero, Mid),
        Part(MeshBuilder.Extrude(Polygon(12, 0.24f, 0f), 0.22f), Vector3.Zero, Light),
        Part(MeshBuilder.Sphere(0.13f, 14, 10), new Vector3(0, 0, -0.12f), Eye),
    }, "Star");

    /// <summary>The boss: a mothership about 2.6 units wide with turrets and a reactor core.</summary>
    public static Mesh Mothership
    {
        get
        {
            // The cached mesh is returned from here on, so the part list below is built on the
            // first read alone.
            if (_boss != null)
                return _boss;
            // The outline mirrors itself about x = 0, from 1.3 to -1.3, which gives the width of
            // 2.6. The layers climb towards the camera, with the hull at z 0, the octagon at -0.22
            // and the reactor at -0.32; raising one without the next would bury the upper part.
            // The two angled plates have opposite rotations to keep the sides symmetrical.
            var parts = new List<MeshPart>
            {
                Part(MeshBuilder.Extrude(new Vector2[]
                {
                    new(0f, 1.2f), new(0.45f, 0.8f), new(1.3f, 0.2f), new(1.25f, -0.35f), new(0.6f, -0.55f), new(0.35f, -0.95f),
                    new(-0.35f, -0.95f), new(-0.6f, -0.55f), new(-1.25f, -0.35f), new(-1.3f, 0.2f), new(-0.45f, 0.8f),
                }, 0.34f), Vector3.Zero, Shade),
                Part(MeshBuilder.Extrude(Polygon(8, 0.55f, 22.5f), 0.14f), new Vector3(0, 0, -0.22f), Mid),
                Part(MeshBuilder.Sphere(0.26f, 18, 12), new Vector3(0, 0, -0.32f), Eye),
                Part(MeshBuilder.Box(new Vector3(1.6f, 0.14f, 0.1f)), new Vector3(0, -0.2f, -0.2f), Light),
                Part(MeshBuilder.Box(new Vector3(0.18f, 0.8f, 0.12f)), new Vector3(0.9f, 0.05f, -0.18f), Light, new Vector3(0, 0, 30f)),
                Part(MeshBuilder.Box(new Vector3(0.18f, 0.8f, 0.12f)), new Vector3(-0.9f, 0.05f, -0.18f), Light, new Vector3(0, 0, -30f)),
            };
            // Two turrets on either side, with a gap in the middle that leaves the reactor core
            // clear.
            foreach (float x in new[] { -0.75f, -0.35f, 0.35f, 0.75f })
            {
                // The outer turrets sit farther back, following the swept front edge: at x 0.35 or
                // -0.35, y is 0.45 - 0.1225 = 0.3275, and at 0.75 or -0.75 it is 0.1875. Taking
                // the absolute value of x keeps both sides level.
                parts.Add(Part(MeshBuilder.Cylinder(0.1f, 0.1f, 12), new Vector3(x, 0.45f - MathF.Abs(x) * 0.35f, -0.2f), Mid, new Vector3(90f, 0f, 0f)));
                // Uses the same slope as the turret, so the gun stays 0.15 ahead of its centre
                // whatever x is; change the two formulas together. At z -0.26 the barrel lies on
                // the camera side of the turret.
                parts.Add(Part(MeshBuilder.Box(new Vector3(0.05f, 0.26f, 0.05f)), new Vector3(x, 0.6f - MathF.Abs(x) * 0.35f, -0.26f), Dark));
            }
            return _boss = MeshBuilder.Combine(parts.ToArray());
        }
    }

    /// <summary>The Vulcan's barrel on its mount.</summary>
    public static Mesh Barrel => _barrel ??= MeshBuilder.Combine(new[]
    {
        Part(MeshBuilder.Cylinder(0.045f, 0.3f, 10), new Vector3(0, 0.05f, -0.12f), Dark),
        Part(MeshBuilder.Box(new Vector3(0.12f, 0.12f, 0.08f)), new Vector3(0, -0.08f, -0.12f), Steel),
    }, "VulcanBarrel");

    /// <summary>A regular polygon outline, counter-clockwise, first corner at <paramref name="startDegrees"/> from +y.</summary>
    public static Vector2[] Polygon(int sides, float radius, float startDegrees)
    {
        // Zero sides gives an empty outline, and a negative count throws when the array is
        // created. The first corner is not repeated at the end, so whoever uses the outline has to
        // join the last corner to the first.
        var points = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Corners are spaced evenly from the start angle; 360f makes the division a
            // floating-point one, so side counts that do not divide 360 still come out even.
            // Polygon(6, 0.5, 30) puts corners at 30, 90, 150 degrees and so on, which gives the
            // Brute points at its left and right and a flat front edge at y 0.433.
            float a = (startDegrees + i * 360f / sides) * Mathx.Deg2Rad;
            // The minus sign makes angles grow counter-clockwise from +y, the same sense as a
            // rotation about z: 90 degrees lands at (-radius, 0), to the left of the nose.
            points[i] = new Vector2(-MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
        return points;
    }

    /// <summary>
    /// Puts the tint ahead of the optional rotation and scale, so a plain part needs just mesh,
    /// position and colour. A part that is scaled but not turned passes null for the rotation, as
    /// the canopy and the saucer's dome do. Rotation is in Euler degrees.
    /// </summary>
    private static MeshPart Part(Mesh mesh, Vector3 position, Color tint, Vector3? euler = null, Vector3? scale = null) =>
        MeshPart.At(mesh, position, euler, scale, tint);
}
