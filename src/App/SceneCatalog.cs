using App.AdPreview;
using App.Bench;
using App.Gallery;
using Platform.Core;

namespace App;

/// <summary>Every scene the app can open, registered by name in one call at start-up.</summary>
public static class SceneCatalog
{
    public const string IntroScene = "Intro";

    public static void RegisterAll()
    {
        SceneManager.Register(GalleryScene.Name, GalleryScene.Build);
        SceneManager.Register(RenderBenchScene.Name, RenderBenchScene.Build);
        SceneManager.Register(OrientationScene.Name, OrientationScene.Build);
        StarlineScenes.RegisterAll();
        WeaponLabScene.Register();
        AdPreviewScene.Register();
    }

    /// <summary>The scene opened when none is asked for: the intro once the game has one, else the battle scene.</summary>
    public static string DefaultScene =>
        SceneManager.IsRegistered(IntroScene) ? IntroScene
        : SceneManager.IsRegistered(MainScene.NAME) ? MainScene.NAME
        : GalleryScene.Name;
}
