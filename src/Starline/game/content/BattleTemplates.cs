/*
 * Describes the battle's enemies and the death explosion as Prefab objects whose delegates build
 * the object trees. RegisterPool hands them to the ObjectPool together with the material sets from
 * BattleLook. Enemies all go through EnemyTemplate and differ in mesh, collider radius, tail
 * position and engine colour. The explosion is put together from four Particles bursts. Templates
 * are created on first use and then kept in static fields.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>
/// The battle's templates: one enemy template per balance-table name and the death explosion "Dead_Fx".
/// Each template builds its object tree in code. (The weapons bring their own templates.)
/// </summary>
public static class BattleTemplates
{
    private static Prefab? _deadFx;
    private static Dictionary<string, Prefab>? _enemies;

    /// <summary>Enemy templates by the ResName of their balance row.</summary>
    public static IReadOnlyDictionary<string, Prefab> Enemies => _enemies ??= new Dictionary<string, Prefab>(StringComparer.Ordinal)
    {
        ["Enemy_01"] = EnemyTemplate<Enemy>("Enemy_01", static () => ShipMeshes.Dart, 0.42f, new Vector2(0, -0.38f), new Color(1f, 0.4f, 0.3f)),
        ["Enemy_02"] = EnemyTemplate<Enemy>("Enemy_02", static () => ShipMeshes.Saucer, 0.44f, Vector2.Zero, new Color(0.5f, 0.9f, 1f)),
        ["Enemy_03"] = EnemyTemplate<Enemy>("Enemy_03", static () => ShipMeshes.Interceptor, 0.36f, new Vector2(0, -0.4f), new Color(1f, 0.5f, 1f)),
        ["Enemy_04"] = EnemyTemplate<Enemy>("Enemy_04", static () => ShipMeshes.Brute, 0.48f, new Vector2(0, -0.45f), new Color(1f, 0.7f, 0.3f)),
        ["Leader_01"] = EnemyTemplate<Enemy>("Leader_01", static () => ShipMeshes.Crab, 0.36f, new Vector2(0, -0.3f), new Color(0.5f, 1f, 0.6f)),
        ["Leader_02"] = EnemyTemplate<Enemy>("Leader_02", static () => ShipMeshes.Star, 0.4f, Vector2.Zero, new Color(1f, 0.9f, 0.4f)),
        ["Boss_01"] = EnemyTemplate<Enemy>("Boss_01", static () => ShipMeshes.Mothership, 1.05f, new Vector2(0, -0.95f), new Color(1f, 0.4f, 1f)),
    };

    /// <summary>The explosion of a destroyed ship: a flash, a fireball, sparks and smoke; back to the pool after 1 s.</summary>
    public static Prefab DeadFx => _deadFx ??= new Prefab("DeadFxTemplate", static () =>
    {
        var root = new GameObject();
        // The longest particle, smoke at up to 0.95 s, is gone before the release at 1 s; a longer
        // lifetime would be cut off unless this is raised too.
        root.AddComponent<EffectAutoReleaser>()._autoReleaseTime = 1f;

        // A single large particle that keeps the default speed of 0, so it swells and fades on the
        // spot.
        var flash = Particles(root, "Flash", 1, new FloatRange(0.22f, 0.22f), 0f, new FloatRange(3.4f, 4f), BattleLook.Glow);
        flash.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.95f, 0.8f, 1f)), (1f, new Color(1f, 0.6f, 0.2f, 0f)));
        flash.SizeOverLifetime = new FloatCurve(0.6f, 1.3f);

        var fire = Particles(root, "Fireball", 34, new FloatRange(0.4f, 0.85f), 0.1f, new FloatRange(0.5f, 1.1f), BattleLook.Glow);
        fire.StartSpeed = new FloatRange(0.8f, 3.4f);
        // Drag slows the fast start, so the fireball bursts outward and then hangs instead of
        // flying apart evenly.
        fire.Drag = 2.5f;
        fire.ColorOverLifetime = new ColorGradient(
            (0f, new Color(1f, 0.95f, 0.7f, 1f)), (0.25f, new Color(1f, 0.65f, 0.2f, 0.9f)),
            (0.6f, new Color(0.9f, 0.25f, 0.08f, 0.5f)), (1f, new Color(0.3f, 0.05f, 0.05f, 0f)));
        fire.SizeOverLifetime = new FloatCurve((0f, 0.5f), (0.3f, 1f), (1f, 1.3f));

        var sparks = Particles(root, "Sparks", 30, new FloatRange(0.25f, 0.6f), 0f, new FloatRange(0.06f, 0.14f), BattleLook.Spark);
        sparks.StartSpeed = new FloatRange(3f, 7.5f);
        sparks.Drag = 3f;
        sparks.ColorOverLifetime = new ColorGradient(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.4f, 0.1f, 0f));

        var smoke = Particles(root, "Smoke", 8, new FloatRange(0.6f, 0.95f), 0.08f, new FloatRange(0.4f, 0.7f), BattleLook.Spark);
        // Overrides the additive mode set by Particles: additive light can only brighten, so dark
        // grey smoke would barely show.
        smoke.BlendMode = BlendMode.Alpha;
        smoke.StartSpeed = new FloatRange(0.2f, 0.8f);
        // Smoke starts invisible and peaks at 30 % of its life, 0.18 to 0.29 s after the burst,
        // which is about when the 0.22 s flash ends.
        smoke.ColorOverLifetime = new ColorGradient((0f, new Color(0.3f, 0.22f, 0.22f, 0f)), (0.3f, new Color(0.28f, 0.22f, 0.24f, 0.3f)), (1f, new Color(0.1f, 0.1f, 0.12f, 0f)));
        smoke.SizeOverLifetime = new FloatCurve(0.7f, 1.6f);
        return root;
    });

    /// <summary>Adds every pooled template to the pool's registrations.</summary>
    public static void RegisterPool(ObjectPool pool)
    {
        // The dictionary key becomes the pool name, so it has to match the ResName by which an
        // enemy is requested.
        foreach (var (name, template) in Enemies)
            pool._prefabs.Add(new CachObjectInfo(template, name, 8));
        pool._prefabs.Add(new CachObjectInfo(DeadFx, Fighter.DEAD_FX_NAME, 8));
        // These calls append, so registering the same pool twice would double its entries.
        pool._enemyMaterials.AddRange(BattleLook.EnemyMaterials);
        pool._enemyLeaderMaterials.AddRange(BattleLook.LeaderMaterials);
        pool._enemyBossMaterials.AddRange(BattleLook.BossMaterials);
    }

    /// <summary>An enemy: a trigger circle on the enemy layer, the mesh as its body, an engine glow at its tail.</summary>
    public static Prefab EnemyTemplate<T>(string name, Func<Mesh> mesh, float radius, Vector2 tail, Color engine) where T : Enemy, new() =>
        new(name + "Template", () =>
        {
            // Contacts are enabled per layer in CollisionLayers, and each enabled pair includes
            // Enemy; on another layer this object would not meet the player's shots.
            var go = new GameObject { Layer = CollisionLayers.Enemy };
            go.AddComponent<Rigidbody2D>();
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = radius;
            // As a trigger the circle reports overlaps without pushing the other object away.
            circle.IsTrigger = true;
            var enemy = go.AddComponent<T>();

            // The visible hull is a child, so it can be turned or hidden without affecting the
            // collider on the root.
            var body = new GameObject("Body");
            body.Transform.SetParent(go.Transform, false);
            var renderer = body.AddComponent<MeshRenderer>();
            // The mesh comes through a delegate, so it is requested when the tree is built.
            renderer.Mesh = mesh();
            // Leaders and bosses also start with this first enemy material; their own sets reach
            // the pool through RegisterPool.
            renderer.SharedMaterial = BattleLook.EnemyMaterials[0];
            enemy._body = body;
            enemy._renderere = renderer;

            var glow = new GameObject("Engine");
            // Parented to the hull, so the glow follows its movement and disappears with it.
            glow.Transform.SetParent(body.Transform, false);
            glow.Transform.LocalPosition = new Vector3(tail.X, tail.Y, 0.05f);
            var sprite = glow.AddComponent<SpriteRenderer>();
            sprite.Texture = BattleLook.Glow;
            sprite.BlendMode = BlendMode.Additive;
            // The glow scales with the collider: a radius of 0.42 gives 0.378 by 0.462, and the
            // boss's 1.05 gives 0.945 by 1.155.
            sprite.Size = new Vector2(radius * 0.9f, radius * 1.1f);
            sprite.Color = engine;
            return go;
        });

    /// <summary>A one-shot burst of particles on a child of <paramref name="root"/>.</summary>
    internal static ParticleSystem Particles(GameObject root, string name, int burst, FloatRange lifetime, float radius, FloatRange size, Texture2D texture)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.9f;
        // With no steady emission, the burst at time 0 is the sole source of particles.
        ps.EmissionRate = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, burst) };
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = radius;
        ps.StartLifetime = lifetime;
        ps.StartSize = size;
        // Particles stand still by default; callers that want them to fly set StartSpeed
        // afterwards, as they do with drag, colour and size curves.
        ps.StartSpeed = 0f;
        ps.Texture = texture;
        ps.BlendMode = BlendMode.Additive;
        // The limit never falls below the burst, so none of it is lost: a burst of 34 allows 34,
        // and a burst of 1 allows 8.
        ps.MaxParticles = Math.Max(8, burst);
        return ps;
    }
}
