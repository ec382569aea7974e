/*
 * Supplies the building steps that the weapon templates share: child objects, sprites, trigger
 * bodies, trails, shot controllers and whole prefabs for bullets and hit effects. Child is the
 * base of the others, since sprites and trails are placed through it and so take over the parent's
 * layer and tag. The bullet builder adds the physics and the component, lets the caller's callback
 * add the pictures, and then collects those pictures for the bullet.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>Small builders shared by the weapon templates.</summary>
public static class WeaponParts
{
    /// <summary>The tag that keeps enemies from striking back at a beam or flame they touch.</summary>
    public const string BEAM_TAG = "LaserBeam";

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        // Layer and tag are copied once, at creation. Set them on the parent before adding
        // children, because a later change does not reach objects already made.
        var go = new GameObject(name) { Layer = parent.Layer, Tag = parent.Tag };
        // The parent is set before the position, so the offset is measured in the parent's space
        // and follows its rotation and scale.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>An additive sprite on its own child object.</summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, Texture2D texture, Vector2 size, Color color,
        Vector3 localPosition = default, int order = 10, BlendMode blend = BlendMode.Additive)
    {
        var go = Child(parent, name, localPosition);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Size = size;
        sprite.Color = color;
        sprite.BlendMode = blend;
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>A rigid body and a trigger circle on the object itself.</summary>
    public static (Rigidbody2D Body, CircleCollider2D Circle) TriggerBody(GameObject go, float radius, Vector2 offset = default)
    {
        var body = go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Offset = offset;
        circle.IsTrigger = true;
        return (body, circle);
    }

    /// <summary>A bullet template: body, trigger circle, the bullet component and its pictures.</summary>
    public static Prefab Bullet<T>(string name, float radius, Action<GameObject, T> dress) where T : DefaultBullet, new() =>
        new(name, () =>
        {
            // The layer is set at once so that everything the callback adds through Child ends up
            // on the player-bullet layer too.
            var go = new GameObject(name) { Layer = CollisionLayers.PlayerBullet };
            var (body, circle) = TriggerBody(go, radius);
            var bullet = go.AddComponent<T>();
            bullet.m_rigidbody2d = body;
            bullet.m_collider2ds = new Collider2D[] { circle };
            // Runs when the body, collider and component are in place but before the searches
            // below. A sprite or particle system added after those searches would be missing from
            // the bullet's arrays.
            dress(go, bullet);
            var sprites = new List<SpriteRenderer>();
            // Inactive children are included because a bullet may keep hidden pictures, as the
            // shock wave does with three of its four waves.
            go.GetComponentsInChildren(sprites, includeInactive: true);
            bullet.m_spriteRenderers = sprites.ToArray();
            var particles = new List<ParticleSystem>();
            go.GetComponentsInChildren(particles, includeInactive: true);
            bullet._particleSystems = particles.ToArray();
            return go;
        });

    /// <summary>A pooled hit effect: a flash that grows and fades, given back to the pool after its time.</summary>
    public static Prefab HitEffect(string name, Color color, float size, float lifetime) =>
        new(name, () =>
        {
            var go = new GameObject(name);
            var sprite = Sprite(go, "Flash", WeaponArt.Glow, new Vector2(size), color, default, 30);
            var ring = Sprite(go, "Ring", WeaponArt.ThinRing, new Vector2(size * 0.8f), color, default, 31);
            var pulse = go.AddComponent<FxPulse>();
            pulse._sprites = new[] { sprite, ring };
            pulse._duration = lifetime;
            pulse._endScale = 1.8f;
            // The same lifetime drives the pulse and the release, so the object goes back when its
            // animation ends. Change both together, or the flash is cut short or lingers.
            go.AddComponent<EffectAutoReleaser>()._autoReleaseTime = lifetime;
            return go;
        });

    /// <summary>A smoke trail left in the world behind a flying object.</summary>
    public static ParticleSystem Trail(GameObject parent, Color color, Vector3 localPosition, float size = 0.22f)
    {
        var go = Child(parent, "Trail", localPosition);
        var trail = go.AddComponent<ParticleSystem>();
        trail.SimulationSpace = SimulationSpace.World;
        trail.Looping = true;
        trail.PlayOnAwake = true;
        // At 45 puffs a second living at most 0.35 seconds, about 16 exist at once, which stays
        // below the limit of 24.
        trail.EmissionRate = 45f;
        trail.StartLifetime = new FloatRange(0.2f, 0.35f);
        trail.StartSpeed = new FloatRange(0.1f, 0.4f);
        // Puffs vary between 70 percent and the full size, so the default 0.22 gives 0.154 to
        // 0.22.
        trail.StartSize = new FloatRange(size * 0.7f, size);
        trail.ShapeAngle = 12f;
        trail.MaxParticles = 24;
        trail.Texture = WeaponArt.Glow;
        trail.BlendMode = BlendMode.Additive;
        // Each puff darkens to 30 percent of its colour while its alpha falls to 0. With additive
        // blending both make it fade out smoothly.
        trail.ColorOverLifetime = new ColorGradient(color, new Color(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 0f));
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f); // puffs drift backwards
        return trail;
    }

    /// <summary>
    /// Returns a controller that starts on enable and repeats, but has no shots yet: the caller
    /// adds them with AddShot. Pass inheritAngle for guns whose shots should follow the angle of
    /// their mount.
    /// </summary>
    public static ShotController Controller(GameObject go, bool inheritAngle = false)
    {
        var controller = go.AddComponent<ShotController>();
        controller.m_startOnEnable = true;
        controller.m_loop = true;
        controller.m_inheritAngle = inheritAngle;
        return controller;
    }
}
