/*
 * Makes the procedural textures, meshes and materials in one private constructor, which runs on
 * the first read of Shared and whose result is then kept in a static field. Scene builders take
 * what they need from that one set, so objects in different places refer to the same instances.
 * The two compound meshes come from helpers that place tinted primitive parts and merge them.
 * Anything written to a mesh, texture or material from here therefore shows wherever else it is
 * used.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace App.Gallery;

/// <summary>The meshes, textures and materials the gallery and the render bench show, made once in code.</summary>
public sealed class GalleryArt
{
    /// <summary>
    /// Null until Shared is first read; after that the same instance is returned for as long as the
    /// process runs.
    /// </summary>
    private static GalleryArt? _shared;

    private GalleryArt()
    {
        // Textures come first because the material initialisers at the end read these properties.
        // Moved below them, a material would be built with a null MainTexture.
        StarField = TextureBuilder.StarField(256, 512, 420, 7, new Color(0.015f, 0.02f, 0.05f), new Color(0.16f, 0.07f, 0.24f));
        Haze = TextureBuilder.Noise(128, 256, 3, 4, 11, new Color(0f, 0f, 0f, 0f), new Color(0.10f, 0.25f, 0.45f, 0.5f));
        Bullet = TextureBuilder.Glow(32, 0.22f, "Bullet");
        Soft = TextureBuilder.SoftCircle(64, 0f, null, "Soft");
        Beam = TextureBuilder.BeamProfile(4, 64, 0.18f);
        Checker = TextureBuilder.Checker(128, 8, new Color(0.95f, 0.8f, 0.3f), new Color(0.35f, 0.12f, 0.05f));
        Checker.WrapMode = TextureWrap.Repeat;
        Energy = TextureBuilder.Noise(128, 128, 4, 3, 3, new Color(0.05f, 0.1f, 0.3f), new Color(0.4f, 0.95f, 1f));
        Sky = TextureBuilder.Sky(512, 256, new Color(0.02f, 0.02f, 0.05f), new Color(0.32f, 0.16f, 0.38f),
                                 new Color(0.01f, 0.03f, 0.1f), 700, 5);

        Ship = MakeShip();
        Enemy = MakeEnemy();
        Box = MeshBuilder.Box(new Vector3(0.9f));
        Sphere = MeshBuilder.Sphere(0.5f, 28, 18);
        Cylinder = MeshBuilder.Cylinder(0.4f, 1f, 24);
        Cone = MeshBuilder.Cone(0.45f, 1f, 24);
        Star = MeshBuilder.Extrude(MeshBuilder.StarOutline(5, 0.55f, 0.24f), 0.25f, "Star");
        Quad = MeshBuilder.Quad(1f, 1f);
        Ring = MeshBuilder.Ring(0.35f, 0.5f, 40);

        // Has no texture of its own. Users vary the look through the renderer's Color, as the
        // gallery's mesh row does, and so can go on sharing this one material.
        Lit = new Material("GalleryLit", ShaderKind.Lit);
        BackgroundMaterial = new Material("StarField", ShaderKind.Unlit) { MainTexture = StarField };
        HazeMaterial = new Material("Haze", ShaderKind.Unlit, BlendMode.Additive) { MainTexture = Haze };
        SkyMaterial = new Material("Sky", ShaderKind.Unlit) { MainTexture = Sky, DoubleSided = true };
        BeamMaterial = new Material("Beam", ShaderKind.Unlit, BlendMode.Additive) { MainTexture = Beam };
    }

    /// <summary>One set per process; textures and meshes are plain data and outlive scenes.</summary>
    public static GalleryArt Shared => _shared ??= new GalleryArt();

    public Texture2D StarField { get; }
    public Texture2D Haze { get; }
    public Texture2D Bullet { get; }
    public Texture2D Soft { get; }
    public Texture2D Beam { get; }
    public Texture2D Checker { get; }
    public Texture2D Energy { get; }
    public Texture2D Sky { get; }

    public Mesh Ship { get; }
    public Mesh Enemy { get; }
    public Mesh Box { get; }
    public Mesh Sphere { get; }
    public Mesh Cylinder { get; }
    public Mesh Cone { get; }
    public Mesh Star { get; }
    public Mesh Quad { get; }
    public Mesh Ring { get; }

    public Material Lit { get; }
    public Material BackgroundMaterial { get; }
    public Material HazeMaterial { get; }
    public Material SkyMaterial { get; }
    public Material BeamMaterial { get; }

    private static Mesh MakeShip()
    {
        // The outline starts at the nose (0, 1) and runs clockwise with x to the right and y up.
        // After the nose, six right-hand points are followed by their mirror images in reverse
        // order, so (0.95, -0.35) pairs with (-0.95, -0.35). Change both points of a pair to keep
        // the ship symmetrical.
        var hull = new Vector2[]
        {
            new(0f, 1f), new(0.22f, 0.35f), new(0.32f, 0.05f), new(0.95f, -0.35f), new(0.9f, -0.58f), new(0.3f, -0.42f),
            new(0.2f, -0.72f), new(-0.2f, -0.72f), new(-0.3f, -0.42f), new(-0.9f, -0.58f), new(-0.95f, -0.35f),
            new(-0.32f, 0.05f), new(-0.22f, 0.35f),
        };
        var fin = new Vector2[] { new(0f, 0.55f), new(0.08f, -0.5f), new(-0.08f, -0.5f) };
        // Each part carries its own tint, so the merged ship keeps several colours under a single
        // material. Negative z is the side facing the scene cameras at z = -10, which is where the
        // fin and the stretched sphere sit. The cylinders and boxes come in pairs at plus and
        // minus the same x.
        return MeshBuilder.Combine(
            new MeshPart(MeshBuilder.Extrude(hull, 0.22f), Matrix4x4.Identity, new Color(0.78f, 0.82f, 0.9f)),
            MeshPart.At(MeshBuilder.Extrude(fin, 0.3f), new Vector3(0f, -0.05f, -0.08f), tint: new Color(0.2f, 0.45f, 0.95f)),
            MeshPart.At(MeshBuilder.Sphere(0.13f, 16, 10), new Vector3(0f, 0.32f, -0.12f), scale: new Vector3(1f, 1.6f, 1f),
                        tint: new Color(0.3f, 0.9f, 1f)),
            MeshPart.At(MeshBuilder.Cylinder(0.09f, 0.3f, 14), new Vector3(0.25f, -0.6f, 0f), tint: new Color(0.3f, 0.3f, 0.35f)),
            MeshPart.At(MeshBuilder.Cylinder(0.09f, 0.3f, 14), new Vector3(-0.25f, -0.6f, 0f), tint: new Color(0.3f, 0.3f, 0.35f)),
            MeshPart.At(MeshBuilder.Box(new Vector3(0.5f, 0.06f, 0.24f)), new Vector3(0.62f, -0.42f, 0f), tint: new Color(0.95f, 0.55f, 0.15f)),
            MeshPart.At(MeshBuilder.Box(new Vector3(0.5f, 0.06f, 0.24f)), new Vector3(-0.62f, -0.42f, 0f), tint: new Color(0.95f, 0.55f, 0.15f)));
    }

    private static Mesh MakeEnemy()
    {
        // The small sphere reaches z = -0.3 - 0.2 = -0.5, while the body ends at -0.42, so it
        // stands out 0.08 towards the camera.
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshBuilder.Sphere(0.42f, 8, 6), Vector3.Zero, tint: new Color(0.75f, 0.25f, 0.45f)),
            MeshPart.At(MeshBuilder.Sphere(0.2f, 12, 8), new Vector3(0f, 0f, -0.3f), tint: new Color(1f, 0.85f, 0.3f)),
        };
        for (int i = 0; i < 4; i++)
        {
            // Gives 45, 135, 225 and 315 degrees, so the cones sit on the diagonals.
            float a = 45f + i * 90f;
            // This is where the up axis (0, 1) points after a turn by a about z; 45 degrees gives
            // (-0.71, 0.71). The cone gets the same angle as its rotation, so its own up axis
            // points away from the centre.
            var dir = new Vector3(-MathF.Sin(a * Mathx.Deg2Rad), MathF.Cos(a * Mathx.Deg2Rad), 0f);
            parts.Add(MeshPart.At(MeshBuilder.Cone(0.14f, 0.42f, 10), dir * 0.5f, new Vector3(0f, 0f, a),
                                  tint: new Color(0.55f, 0.6f, 0.7f)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }
}
