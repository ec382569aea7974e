/// <summary>The lobby's sub-panels, also their index in the lobby's panel list.</summary>
public enum LobbyPaneles
{
    Main = 0,
    Shop = 1,
    Roulette = 2,
    Upgrade = 3,
    Attendance = 4,
}
