/// <summary>Raised once when the player's ship is destroyed, with the values of the game that ended.</summary>
public delegate void GameEndDelegate(int lastWave, int score, int gold);
