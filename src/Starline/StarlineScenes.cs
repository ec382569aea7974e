using Platform.Core;

/// <summary>Registers the game's scenes with the scene manager; the app calls it once at start.</summary>
public static class StarlineScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(IntroScene.NAME, IntroScene.Build);
        SceneManager.Register(MainScene.NAME, MainScene.Build);
        SceneManager.Register(AuthoringScene.NAME, AuthoringScene.Build);
        SceneManager.Register(TestMenuScene.NAME, TestMenuScene.Build);
        SceneManager.Register(Vessaro.ConsoleScene.NAME, Vessaro.ConsoleScene.Build);
    }
}
