namespace Vessaro;

/// <summary>Identity providers; the member names travel to the game server as "auth_type".</summary>
public enum IDPType
{
    guest = 0,
    google = 1,
    gamecenter = 2,
    facebook = 3,
}
