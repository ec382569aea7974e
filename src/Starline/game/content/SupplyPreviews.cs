/*
 * Turns each weapon type into an interface prefab in two layers, a tinted halo behind a still
 * picture of a mesh model. Templates wraps Build in one factory per type; Build asks Picture for
 * the image, and Picture runs Model and the snapshot renderer only when its cache slot is empty.
 * Colour ties the layers together, since halo, snapshot and model all take their hue from it.
 * Pictures, prefabs and the halo texture sit in static fields, and nothing here ever clears them.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The supply offers' weapon previews: a small model of each weapon type, rendered once into a picture at a
/// three-quarter view and shown on a glow of the weapon's colour. One interface template per weapon type.
/// </summary>
public static class SupplyPreviews
{
    /// <summary>
    /// Passed to the snapshot as its size, it exceeds PREVIEW_SIZE by 224 / 176, about 1.27, so the
    /// picture is shrunk rather than enlarged when the interface is at scale 1.
    /// </summary>
    public const int PICTURE_SIZE = 224;
    public const float PREVIEW_SIZE = 176f;

    // The barrel leans to the upper right and the model turns a little towards the viewer.
    private static readonly Vector3 View = new(-28f, 32f, -38f);

    /// <summary>
    /// Steel, Dark and Light are the neutral tints shared by the models, so changing one recolours
    /// parts of several weapons, though only for pictures not yet rendered.
    /// </summary>
    private static readonly Color Steel = new(0.55f, 0.62f, 0.75f);
    private static readonly Color Dark = new(0.2f, 0.23f, 0.3f);
    private static readonly Color Light = new(0.86f, 0.9f, 0.96f);

    /// <summary>
    /// Indexed by the numeric weapon type; null means not rendered yet. A type at or above Max has
    /// no slot and throws an index error in Picture.
    /// </summary>
    private static readonly Texture2D?[] _pictures = new Texture2D?[(int)WeaponType.Max];
    /// <summary>
    /// Stays null until the first Templates call has filled the whole list, so an exception halfway
    /// leaves nothing cached and the next call starts again.
    /// </summary>
    private static Prefab?[]? _templates;
    /// <summary>
    /// One texture serves every type because the colour comes from the image tint, not from the
    /// texture. The first Build creates it.
    /// </summary>
    private static Texture2D? _halo;

    /// <summary>The interface templates, indexed by weapon type.</summary>
    public static Prefab?[] Templates()
    {
        // Callers get a shallow copy: they may replace entries in their own array without touching
        // the cache, but the prefabs inside are the same objects.
        if (_templates != null)
            return (Prefab?[])_templates.Clone();
        var list = new Prefab?[(int)WeaponType.Max];
        for (int i = 0; i < list.Length; i++)
        {
            // The local copy matters: the lambda captures a fresh variable each round. Capturing i
            // would leave every factory with the loop's final value, which is Max.
            var type = (WeaponType)i;
            list[i] = new Prefab("Preview_" + type, () => Build(type));
        }
        _templates = list;
        return (Prefab?[])list.Clone();
    }

    /// <summary>The picture of a weapon type, rendered on first use.</summary>
    public static Texture2D Picture(WeaponType type) =>
        _pictures[(int)type] ??= MeshSnapshot.Render(Model(type), PICTURE_SIZE, View, Colour(type) * 0.9f, "Preview_" + type);

    /// <summary>
    /// Any value without an arm of its own falls to the lock-on colour, just as Model falls to its
    /// default shape. A new weapon type needs an entry in both switches, or it will look like the
    /// lock-on weapon.
    /// </summary>
    public static Color Colour(WeaponType type) => type switch
    {
        WeaponType.Vulcan => WeaponArt.VulcanColor,
        WeaponType.Laser => WeaponArt.LaserColor,
        WeaponType.FlameThrower => WeaponArt.FlameColor,
        WeaponType.Missile => WeaponArt.MissileColor,
        WeaponType.ShockWave => WeaponArt.WaveColor,
        WeaponType.Drill => WeaponArt.DrillColor,
        WeaponType.Blackhole => WeaponArt.BlackholeColor,
        WeaponType.HomingMissile => WeaponArt.HomingColor,
        _ => WeaponArt.LockonColor,
    };

    /// <summary>
    /// Runs for each instance made from a template, creating new nodes but reusing the cached
    /// picture and halo. The first run for a type also pays for rendering its model.
    /// </summary>
    private static GameObject Build(WeaponType type)
    {
        var root = UiBuilder.Node(null, "Preview_" + type);
        root.SizeDelta = new Vector2(PREVIEW_SIZE, PREVIEW_SIZE);
        var halo = UiBuilder.Image(root.Transform, "Halo", Colour(type).WithAlpha(0.55f), _halo ??= TextureBuilder.Glow(128, 0.05f, "PreviewHalo"));
        // Neither image takes pointer hits, so a control around the preview still receives them.
        halo.RaycastTarget = false;
        // Negative insets let the glow overhang the node by 34 on each side: 176 + 2 * 34 = 244
        // across, against 176 for the picture.
        halo.Rect.Stretch(-34f, -34f, -34f, -34f);
        var picture = UiBuilder.Image(root.Transform, "Weapon", Color.White, Picture(type));
        picture.RaycastTarget = false;
        picture.Rect.Stretch();
        return root.GameObject;
    }

    /// <summary>
    /// Models stand upright along Y, with the muzzle or tip at the top, and stay roughly between -1
    /// and 1 in height; View supplies the tilt. Cylinders and cones are centred on their position,
    /// so a part's top is its Y plus half its height. Each case splits its parts into a body list
    /// and a glow list for Pieces.
    /// </summary>
    private static MeshSnapshot.Piece[] Model(WeaponType type)
    {
        var c = Colour(type);
        // A shade 15% of the way to white, for body parts that should carry the weapon's colour
        // without matching the glowing parts exactly.
        var accent = Color.Lerp(c, Color.White, 0.15f);
        switch (type)
        {
            case WeaponType.Vulcan:
            {
                var body = new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.55f, 0.5f, 0.5f)), new Vector3(0f, -0.35f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.2f, 0.22f, 20), new Vector3(0f, 0f, 0f), tint: Dark),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.62f, 0.12f, 0.56f)), new Vector3(0f, -0.62f, 0f), tint: accent),
                };
                for (int i = 0; i < 3; i++)
                {
                    // Places three barrels 120 degrees apart on a circle of radius 0.11: (0,
                    // 0.11), (0.095, -0.055) and (-0.095, -0.055) in X and Z. Centres lie 0.19
                    // apart and barrels are 0.12 thick, so gaps remain between them.
                    float a = i * MathF.PI * 2f / 3f;
                    var at = new Vector3(MathF.Sin(a) * 0.11f, 0.5f, MathF.Cos(a) * 0.11f);
                    body.Add(MeshPart.At(MeshBuilder.Cylinder(0.06f, 0.95f, 12), at, tint: Light));
                }
                // The two bands have radius 0.2, more than the 0.11 + 0.06 = 0.17 the barrels
                // reach, so they enclose all three.
                body.Add(MeshPart.At(MeshBuilder.Cylinder(0.2f, 0.07f, 20), new Vector3(0f, 0.62f, 0f), tint: Dark));
                body.Add(MeshPart.At(MeshBuilder.Cylinder(0.2f, 0.07f, 20), new Vector3(0f, 0.9f, 0f), tint: Dark));
                return Pieces(body, new[] { MeshPart.At(MeshBuilder.Box(new Vector3(0.3f, 0.08f, 0.52f)), new Vector3(0f, -0.3f, 0f), tint: c) });
            }
            case WeaponType.Laser:
                // The coloured bands are 0.02 larger than the 0.42 by 0.4 housing in width and
                // depth. That leaves 0.01 standing out on each side; equal sizes would put the
                // faces in the same plane and make them flicker or vanish.
                return Pieces(new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.42f, 0.9f, 0.4f)), new Vector3(0f, -0.3f, 0f), tint: Light),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.56f, 0.3f, 0.52f)), new Vector3(0f, -0.62f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.13f, 0.6f, 20), new Vector3(0f, 0.38f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.19f, 0.1f, 20), new Vector3(0f, 0.7f, 0f), tint: Dark),
                }, new[]
                {
                    MeshPart.At(MeshBuilder.Sphere(0.13f, 16, 10), new Vector3(0f, 0.77f, 0f), tint: c),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.44f, 0.07f, 0.42f)), new Vector3(0f, -0.05f, 0f), tint: c),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.44f, 0.07f, 0.42f)), new Vector3(0f, -0.3f, 0f), tint: c),
                });
            case WeaponType.FlameThrower:
                // The tank is a capsule: a cylinder from Y -0.7 to 0 with a sphere of the same
                // radius, 0.26, centred on each end. Change the three together. The nozzle cone is
                // turned 180 degrees so its wide end faces up, and the flame ball has a fixed
                // yellow instead of the weapon's colour.
                return Pieces(new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Cylinder(0.26f, 0.7f, 24), new Vector3(-0.12f, -0.35f, 0f), tint: accent),
                    MeshPart.At(MeshBuilder.Sphere(0.26f, 20, 12), new Vector3(-0.12f, 0f, 0f), tint: accent),
                    MeshPart.At(MeshBuilder.Sphere(0.26f, 20, 12), new Vector3(-0.12f, -0.7f, 0f), tint: accent),
                    MeshPart.At(MeshBuilder.Cylinder(0.09f, 0.7f, 14), new Vector3(0.2f, 0.15f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cone(0.18f, 0.3f, 20), new Vector3(0.2f, 0.62f, 0f), new Vector3(180f, 0f, 0f), tint: Dark),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.36f, 0.08f, 0.12f)), new Vector3(0.05f, -0.2f, 0f), tint: Dark),
                }, new[] { MeshPart.At(MeshBuilder.Sphere(0.11f, 14, 8), new Vector3(0.2f, 0.8f, 0f), tint: new Color(1f, 0.85f, 0.3f)) });
            case WeaponType.Missile:
            {
                var body = new List<MeshPart> { MeshPart.At(MeshBuilder.Box(new Vector3(0.7f, 0.8f, 0.42f)), new Vector3(0f, -0.25f, 0f), tint: Steel) };
                var tips = new List<MeshPart>();
                for (int i = 0; i < 4; i++)
                {
                    // Lays the tubes out two by two: the parity of i picks left or right, and i
                    // below 2 picks the row. For example, i = 2 gives X -0.17, Z -0.08.
                    var at = new Vector3(i % 2 == 0 ? -0.17f : 0.17f, 0.2f, i < 2 ? 0.08f : -0.08f);
                    body.Add(MeshPart.At(MeshBuilder.Cylinder(0.085f, 0.35f, 14), at, tint: Light));
                    // Half the tube (0.175) plus half the cone (0.1) is 0.275, so an offset of
                    // 0.27 sinks the tip 0.005 into the tube and leaves no gap.
                    tips.Add(MeshPart.At(MeshBuilder.Cone(0.085f, 0.2f, 14), at + new Vector3(0f, 0.27f, 0f), tint: c));
                }
                return Pieces(body, tips.ToArray());
            }
            case WeaponType.ShockWave:
                // The upturned cone forms a dish whose rim is at Y 0.2 + 0.15 = 0.35. The glowing
                // disc spans 0.335 to 0.385 and is 0.02 wider in radius, so it covers the rim,
                // while the sphere's top at 0.41 still pokes through.
                return Pieces(new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.5f, 0.4f, 0.5f)), new Vector3(0f, -0.45f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.14f, 0.4f, 16), new Vector3(0f, -0.1f, 0f), tint: Dark),
                    MeshPart.At(MeshBuilder.Cone(0.5f, 0.3f, 28), new Vector3(0f, 0.2f, 0f), new Vector3(180f, 0f, 0f), tint: Light),
                }, new[]
                {
                    MeshPart.At(MeshBuilder.Sphere(0.16f, 18, 10), new Vector3(0f, 0.25f, 0f), tint: c),
                    MeshPart.At(MeshBuilder.Cylinder(0.52f, 0.05f, 28), new Vector3(0f, 0.36f, 0f), tint: c),
                });
            case WeaponType.Drill:
            {
                var body = new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Cylinder(0.3f, 0.4f, 24), new Vector3(0f, -0.5f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cone(0.28f, 1.05f, 24), new Vector3(0f, 0.2f, 0f), tint: Light),
                };
                // Rings shrink as they climb, with radii 0.27, 0.205, 0.14 and 0.075 at Y -0.18,
                // 0.04, 0.26 and 0.48. Each is slightly wider than the cone at its height (about
                // 0.24 at the first), so it shows as a ridge; a change to the cone's size needs
                // new steps here.
                for (int i = 0; i < 4; i++)
                    body.Add(MeshPart.At(MeshBuilder.Cylinder(0.27f - i * 0.065f, 0.05f, 24), new Vector3(0f, -0.18f + i * 0.22f, 0f), tint: Dark));
                return Pieces(body, new[] { MeshPart.At(MeshBuilder.Cylinder(0.31f, 0.06f, 24), new Vector3(0f, -0.32f, 0f), tint: c) });
            }
            case WeaponType.Blackhole:
                // Both discs share the sphere's centre and are wider than its 0.34 radius, so only
                // their outer parts show, as two rings tilted against each other.
                return Pieces(new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.5f, 0.35f, 0.5f)), new Vector3(0f, -0.6f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.08f, 0.4f, 12), new Vector3(0f, -0.3f, 0f), tint: Dark),
                    MeshPart.At(MeshBuilder.Sphere(0.34f, 24, 16), new Vector3(0f, 0.2f, 0f), tint: new Color(0.12f, 0.08f, 0.2f)),
                }, new[]
                {
                    MeshPart.At(MeshBuilder.Cylinder(0.55f, 0.04f, 32), new Vector3(0f, 0.2f, 0f), new Vector3(70f, 0f, 20f), tint: c),
                    MeshPart.At(MeshBuilder.Cylinder(0.45f, 0.03f, 32), new Vector3(0f, 0.2f, 0f), new Vector3(-50f, 30f, 0f), tint: Color.Lerp(c, Color.White, 0.4f)),
                });
            case WeaponType.HomingMissile:
                // The two thin boxes cross at right angles to make four fins, each reaching 0.25 -
                // 0.13 = 0.12 beyond the hull.
                return Pieces(new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Cylinder(0.13f, 0.9f, 18), new Vector3(0f, -0.05f, 0f), tint: Light),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.5f, 0.22f, 0.04f)), new Vector3(0f, -0.42f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.04f, 0.22f, 0.5f)), new Vector3(0f, -0.42f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.1f, 0.1f, 16), new Vector3(0f, -0.55f, 0f), tint: Dark),
                }, new[]
                {
                    MeshPart.At(MeshBuilder.Cone(0.13f, 0.32f, 18), new Vector3(0f, 0.56f, 0f), tint: c),
                    MeshPart.At(MeshBuilder.Cylinder(0.135f, 0.06f, 18), new Vector3(0f, 0.2f, 0f), tint: c),
                });
            default:
                // Serves the lock-on weapon and any type without a case. The rods lean 12 degrees
                // outwards, which puts their upper ends near X 0.257 and Y 0.569 on either side;
                // the small spheres at 0.26 and 0.57 cap them and must move with them.
                return Pieces(new List<MeshPart>
                {
                    MeshPart.At(MeshBuilder.Box(new Vector3(0.55f, 0.4f, 0.5f)), new Vector3(0f, -0.5f, 0f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.1f, 0.35f, 14), new Vector3(0f, -0.15f, 0f), tint: Dark),
                    MeshPart.At(MeshBuilder.Cone(0.42f, 0.22f, 28), new Vector3(0f, 0.1f, 0f), new Vector3(180f, 0f, 0f), tint: Light),
                    MeshPart.At(MeshBuilder.Cylinder(0.04f, 0.55f, 10), new Vector3(-0.2f, 0.3f, 0f), new Vector3(0f, 0f, 12f), tint: Steel),
                    MeshPart.At(MeshBuilder.Cylinder(0.04f, 0.55f, 10), new Vector3(0.2f, 0.3f, 0f), new Vector3(0f, 0f, -12f), tint: Steel),
                }, new[]
                {
                    MeshPart.At(MeshBuilder.Sphere(0.12f, 16, 10), new Vector3(0f, 0.22f, 0f), tint: c),
                    MeshPart.At(MeshBuilder.Sphere(0.05f, 10, 6), new Vector3(-0.26f, 0.57f, 0f), tint: c),
                    MeshPart.At(MeshBuilder.Sphere(0.05f, 10, 6), new Vector3(0.26f, 0.57f, 0f), tint: c),
                });
        }
    }

    /// <summary>
    /// Merges each list into one mesh, so a model is always two pieces. White leaves the tints of
    /// the parts unchanged, and only the second piece passes the extra 1 that sets the glowing
    /// parts apart.
    /// </summary>
    private static MeshSnapshot.Piece[] Pieces(List<MeshPart> body, MeshPart[] glow) => new[]
    {
        new MeshSnapshot.Piece(MeshBuilder.Combine(body.ToArray()), Color.White),
        new MeshSnapshot.Piece(MeshBuilder.Combine(glow), Color.White, 1f),
    };
}
