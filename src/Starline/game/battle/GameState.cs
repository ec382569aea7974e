/// <summary>
/// Game phases; enemies are sent only in Play, the zero value.
/// </summary>
public enum GameState
{
    Play = 0,
    Pause = 1,
    Stop = 2,
}
