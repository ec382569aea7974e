/*
 * Gives rendering tests a known starting state and helpers for building scenes. The constructor
 * resets the screen size and backend before each test, and Dispose resets them again because both
 * are static and would leak into the next test. Without a call to InstallBackend a test runs with
 * no backend.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>A fresh world with the default picture size and, when asked, a recording backend installed.</summary>
public abstract class RenderFixture : WorldFixture
{
    protected RenderFixture()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        RenderBackend.Current = null;
    }

    public override void Dispose()
    {
        RenderBackend.Current = null;
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    protected RenderRecordingBackend InstallBackend()
    {
        // The caller keeps this instance to read back what was drawn.
        var backend = new RenderRecordingBackend();
        RenderBackend.Current = backend;
        return backend;
    }

    /// <summary>The battle camera: orthographic, at z = −10 looking towards +z.</summary>
    protected static Camera BattleCamera(float size = 5f, string name = "BattleCamera")
    {
        var go = new GameObject(name) { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        return camera;
    }

    protected static T Make<T>(string name, Vector3 position) where T : Component, new()
    {
        var go = new GameObject(name);
        // The position is set before the component is added, so the component starts out in its
        // final place.
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }
}
