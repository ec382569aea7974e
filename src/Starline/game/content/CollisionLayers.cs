using Platform.Core;
using Platform.Physics2D;

/// <summary>
/// The battle's object layers and which of them report contacts: only the enemy layer meets the
/// ship and the player's projectiles. Enemies pass through one another, the ship's own shots pass
/// through the ship and the drones, and the drones touch nothing.
/// </summary>
public static class CollisionLayers
{
    public const int Player = 8;
    public const int Enemy = 9;
    public const int PlayerBullet = 10;
    public const int Beam = 11;
    public const int Warhead = 12;
    public const int Drone = 13;

    private static readonly int[] _all = { 0, Player, Enemy, PlayerBullet, Beam, Warhead, Drone };

    public static void Setup()
    {
        Layers.Register(Player, "Player");
        Layers.Register(Enemy, "Enemy");
        Layers.Register(PlayerBullet, "PlayerBullet");
        Layers.Register(Beam, "Beam");
        Layers.Register(Warhead, "Warhead");
        Layers.Register(Drone, "Drone");
        for (int a = 0; a < _all.Length; a++)
        {
            for (int b = a; b < _all.Length; b++)
                Physics2D.SetLayerCollision(_all[a], _all[b], false);
        }
        Physics2D.SetLayerCollision(Enemy, Player, true);
        Physics2D.SetLayerCollision(Enemy, PlayerBullet, true);
        Physics2D.SetLayerCollision(Enemy, Beam, true);
        Physics2D.SetLayerCollision(Enemy, Warhead, true);
    }
}
