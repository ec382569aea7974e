/*
 * Supplies the objects a weapon test scene needs, made from code instead of assets. Enemy is a
 * prefab, whereas Ship and Label create a new object on each call. Meshes and materials are
 * created on first use and then shared by every instance. Enemy and Player keep references to
 * their body and renderer, which are wired up here by hand.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>The weapon lab's own pieces: a ship with four mounts, an enemy, its death flash and the caption.</summary>
public static class LabArt
{
    private static Material? _enemyMaterial;
    private static Material? _shipMaterial;
    private static Mesh? _enemyMesh;
    private static Mesh? _shipMesh;

    /// <summary>
    /// Assigned as the shared material, so changing its colour affects every enemy that still uses
    /// it.
    /// </summary>
    public static Material EnemyMaterial => _enemyMaterial ??= new Material("LabEnemy", ShaderKind.Lit) { Color = new Color(0.85f, 0.3f, 0.35f) };

    private static Material ShipMaterial => _shipMaterial ??= new Material("LabShip", ShaderKind.Lit) { Color = new Color(0.7f, 0.8f, 0.95f) };

    /// <summary>
    /// The outline's long point faces down while the ship's faces up, so the two look at each other
    /// when the enemy is above.
    /// </summary>
    private static Mesh EnemyMesh => _enemyMesh ??= MeshBuilder.Extrude(new Vector2[]
    {
        new(0f, -0.45f), new(0.45f, 0.25f), new(0.2f, 0.1f), new(0f, 0.4f), new(-0.2f, 0.1f), new(-0.45f, 0.25f),
    }, 0.25f, "LabEnemy");

    private static Mesh ShipMesh => _shipMesh ??= MeshBuilder.Extrude(new Vector2[]
    {
        new(0f, 0.7f), new(0.18f, 0.1f), new(0.6f, -0.35f), new(0.15f, -0.25f), new(0f, -0.45f),
        new(-0.15f, -0.25f), new(-0.6f, -0.35f), new(-0.18f, 0.1f),
    }, 0.3f, "LabShip");

    public static readonly Prefab Enemy = new("LabEnemyTemplate", static () =>
    {
        var go = new GameObject("LabEnemy") { Layer = CollisionLayers.Enemy };
        go.AddComponent<Rigidbody2D>();
        // The circle is smaller than the outline, whose wing points lie about 0.51 from the
        // centre, so the tips stick out of the collider.
        go.AddComponent<CircleCollider2D>().Radius = 0.42f;
        var body = new GameObject("Body") { Layer = CollisionLayers.Enemy };
        // Passing false keeps the child's local transform, leaving the body centred on its parent.
        body.Transform.SetParent(go.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = EnemyMesh;
        renderer.SharedMaterial = EnemyMaterial;
        var enemy = go.AddComponent<Enemy>();
        enemy._body = body;
        enemy._renderere = renderer;
        return go;
    });

    public static readonly Prefab DeadFx = WeaponParts.HitEffect("LabDeadFx", new Color(1f, 0.55f, 0.3f), 1.4f, 0.35f);

    /// <summary>The ship, immortal, with its four mounts at the nose, the wings and the tail.</summary>
    public static Player Ship()
    {
        var ship = new GameObject("Player") { Layer = CollisionLayers.Player };
        ship.AddComponent<Rigidbody2D>();
        ship.AddComponent<CircleCollider2D>().Radius = 0.4f;
        var player = ship.AddComponent<Player>();
        player._isImmortal = true;
        var body = new GameObject("Body");
        body.Transform.SetParent(ship.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = ShipMesh;
        renderer.SharedMaterial = ShipMaterial;
        player._body = body;
        player._meshRenderer = renderer;
        // The position in this array is the slot's numeric value, used below for the name, the
        // direction and the player's slot. Reordering the entries or the enum would put weapons on
        // the wrong mounts.
        var mounts = new[] { new Vector3(0f, 0.6f, 0f), new Vector3(-0.55f, -0.2f, 0f), new Vector3(0.55f, -0.2f, 0f), new Vector3(0f, -0.45f, 0f) };
        for (int i = 0; i < 4; i++)
        {
            // Each mount faces its slot's fire direction, as on the battle ship.
            var mount = new GameObject("Mount" + (WeaponSlotType)i);
            mount.Transform.SetParent(ship.Transform, false);
            mount.Transform.LocalPosition = mounts[i];
            mount.Transform.LocalEulerAngles = new Vector3(0f, 0f, WeaponSlotDirection.Of((WeaponSlotType)i));
            // Writes into an array the player already holds, so it must exist with at least four
            // entries once the component is added.
            player._weaponSlots[i] = mount.Transform;
        }
        return player;
    }

    /// <summary>
    /// The text itself is left for the caller to fill in through the returned component.
    /// </summary>
    public static TextMesh Label(Vector3 position)
    {
        var go = new GameObject("LabLabel");
        go.Transform.Position = position;
        var text = go.AddComponent<TextMesh>();
        text.FontSize = 10;
        text.CharacterSize = 0.42f;
        text.Color = new Color(0.85f, 0.92f, 1f);
        return text;
    }
}
