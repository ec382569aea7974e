/*
 * Sets up a fixed drawing load in one call: the current render settings first, then a tagged main
 * camera, a scrolling backdrop, and one field object each for meshes and bullets. Shapes, textures
 * and materials come from the shared gallery art, and the two fields get their counts and art as
 * properties right after being added.
 */
using System.Numerics;
using App.Gallery;
using Platform.Core;
using Platform.Rendering;

namespace App.Bench;

/// <summary>The drawing load of a busy battle: 5,000 bullet sprites and 300 lit meshes over a scrolling background.</summary>
public static class RenderBenchScene
{
    public const string Name = "RenderBench";
    public const int Bullets = 5000;
    public const int Meshes = 300;

    public static void Build()
    {
        var art = GalleryArt.Shared;
        var settings = RenderSettings.Current;
        // The gallery puts its sky into these same current settings, so it is cleared explicitly
        // here.
        settings.Skybox = null;
        settings.Bloom = true;

        var cameraObject = new GameObject("BenchCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.ClearFlags = CameraClearFlags.SolidColor;

        var back = new GameObject("Background");
        back.Transform.Position = new Vector3(0f, 0f, 30f);
        // The quad is one unit, so this is its world size: 16.5 tall against the 16 units an
        // orthographic size of 8 spans.
        back.Transform.LocalScale = new Vector3(9.5f, 16.5f, 1f);
        var backRenderer = back.AddComponent<MeshRenderer>();
        backRenderer.Mesh = art.Quad;
        backRenderer.SharedMaterial = art.BackgroundMaterial;
        back.AddComponent<GalleryScroll>().Speed = new Vector2(0f, 0.03f);

        var meshes = new GameObject("Meshes").AddComponent<BenchMeshField>();
        meshes.Count = Meshes;
        // Battle-sized meshes (about 30 pixels across): the gallery's smooth sphere would be ten times the triangles it needs.
        meshes.Meshes = new[] { art.Enemy, art.Ship, art.Box, MeshBuilder.Sphere(0.5f, 16, 10, "BenchSphere"), art.Star };
        meshes.Material = art.Lit;

        var bullets = new GameObject("Bullets").AddComponent<BenchBulletField>();
        bullets.Count = Bullets;
        bullets.Texture = art.Bullet;
    }
}
