using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace App.Gallery;

/// <summary>
/// Three coloured squares on black that show which way the picture is up: red at world (2, 0), green at (0, 3),
/// and blue one and a half units up a parent turned +90° about z (so at (−1.5, 0)). The window test checks
/// that they are drawn where the camera's conversions say.
/// </summary>
public static class OrientationScene
{
    public const string Name = "Orientation";

    public static void Build()
    {
        var settings = RenderSettings.Current;
        settings.Bloom = false;
        settings.Skybox = null;

        var cameraObject = new GameObject("OrientationCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.ClearColor = Color.Black;

        Square("Red", new Vector3(2f, 0f, 0f), Color.Red, null);
        Square("Green", new Vector3(0f, 3f, 0f), Color.Green, null);
        var turned = new GameObject("Turned");
        turned.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        Square("Blue", new Vector3(0f, 1.5f, 0f), Color.Blue, turned.Transform);
    }

    private static void Square(string name, Vector3 position, Color color, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null)
            go.Transform.SetParent(parent, keepWorldPosition: false);
        go.Transform.LocalPosition = position;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = color;
        sprite.Size = new Vector2(0.6f);
        sprite.BlendMode = BlendMode.Opaque;
    }
}
