/// <summary>
/// PLACEHOLDER until the lobby lands: the lobby panel that leaving a battle activates again. The real
/// lobby replaces this file.
/// </summary>
public class PN_Lobby : SceneSingleton<PN_Lobby>
{
}
