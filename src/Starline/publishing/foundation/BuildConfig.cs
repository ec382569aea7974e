namespace Vessaro;

/// <summary>The build's game mode. This build always runs the development choices.</summary>
public class BuildConfig : ServiceSingleton<BuildConfig>
{
    public GameMode _gameMode = GameMode.Development;

    public GameMode GameMode => GameMode.Development;
}
