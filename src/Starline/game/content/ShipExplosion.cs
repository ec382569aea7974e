/*
 * Builds one inactive object whose child particle systems form the layers of the blast. Build sets
 * each layer's colours, speeds and sizes, and the Particles helper gives them a common duration
 * and depth on top of what BattleTemplates sets up. The caller owns the returned object and has to
 * place and activate it.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// The player's ship blowing up: a white flash, a fireball in two bursts, a shock ring, sparks, hull
/// debris and smoke, about one and a half seconds in all. Made once for the ship, outside the pool.
/// </summary>
public static class ShipExplosion
{
    /// <summary>
    /// Kept across calls so that the ring texture is generated once, on the first Build.
    /// </summary>
    private static Texture2D? _ring;

    public static GameObject Build()
    {
        var root = new GameObject("ShipExplosion");
        // Switched off before the layers are added, so none of them plays while the effect is
        // being put together.
        root.SetActive(false);

        var flash = Particles(root, "Flash", 1, new FloatRange(0.3f, 0.3f), 0f, new FloatRange(6.5f, 6.5f), BattleLook.Glow);
        flash.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 1f, 0.95f, 1f)), (0.4f, new Color(1f, 0.8f, 0.5f, 0.7f)), (1f, new Color(1f, 0.5f, 0.2f, 0f)));
        flash.SizeOverLifetime = new FloatCurve(0.5f, 1.2f);

        var ring = Particles(root, "ShockRing", 1, new FloatRange(0.55f, 0.55f), 0f, new FloatRange(5.5f, 5.5f), _ring ??= TextureBuilder.Ring(128, 0.08f, "ShockRing"));
        ring.ColorOverLifetime = new ColorGradient((0f, new Color(0.7f, 0.9f, 1f, 0.9f)), (1f, new Color(0.3f, 0.5f, 1f, 0f)));
        ring.SizeOverLifetime = new FloatCurve(0.15f, 1f);

        var fire = Particles(root, "Fireball", 48, new FloatRange(0.5f, 1.1f), 0.15f, new FloatRange(0.7f, 1.6f), BattleLook.Glow);
        // Replaces the single burst of 48 requested above. The second burst comes at 0.22 seconds,
        // before the shortest lifetime of 0.5 ends, so 34 + 22 = 56 particles live at once and the
        // limit of 64 has to stay above that.
        fire.Bursts = new[] { new ParticleBurst(0f, 34), new ParticleBurst(0.22f, 22) };
        fire.MaxParticles = 64;
        fire.StartSpeed = new FloatRange(0.8f, 4f);
        fire.Drag = 2.4f;
        fire.ColorOverLifetime = new ColorGradient(
            (0f, new Color(1f, 0.97f, 0.8f, 1f)), (0.2f, new Color(1f, 0.7f, 0.25f, 0.95f)),
            (0.55f, new Color(0.95f, 0.28f, 0.08f, 0.6f)), (1f, new Color(0.3f, 0.05f, 0.05f, 0f)));
        fire.SizeOverLifetime = new FloatCurve((0f, 0.4f), (0.3f, 1f), (1f, 1.4f));

        var sparks = Particles(root, "Sparks", 46, new FloatRange(0.35f, 0.9f), 0f, new FloatRange(0.07f, 0.16f), BattleLook.Spark);
        sparks.StartSpeed = new FloatRange(4f, 10f);
        sparks.Drag = 2.6f;
        sparks.ColorOverLifetime = new ColorGradient(new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.45f, 0.1f, 0f));

        var debris = Particles(root, "Debris", 14, new FloatRange(0.9f, 1.4f), 0.1f, new FloatRange(0.12f, 0.24f), BattleLook.Spark);
        // Alpha blending lets dark grey cover what is behind it; additive blending could only
        // brighten.
        debris.BlendMode = BlendMode.Alpha;
        debris.StartSpeed = new FloatRange(1.5f, 4.5f);
        debris.Drag = 1.2f;
        debris.ColorOverLifetime = new ColorGradient((0f, new Color(0.85f, 0.88f, 0.95f, 1f)), (0.6f, new Color(0.45f, 0.5f, 0.6f, 0.9f)), (1f, new Color(0.2f, 0.22f, 0.28f, 0f)));

        var smoke = Particles(root, "Smoke", 14, new FloatRange(1f, 1.5f), 0.2f, new FloatRange(0.6f, 1.1f), BattleLook.Spark);
        smoke.BlendMode = BlendMode.Alpha;
        smoke.StartSpeed = new FloatRange(0.2f, 1f);
        // Smoke starts invisible and peaks at a quarter of its life, by which time the flash is
        // fading.
        smoke.ColorOverLifetime = new ColorGradient((0f, new Color(0.3f, 0.24f, 0.24f, 0f)), (0.25f, new Color(0.28f, 0.24f, 0.26f, 0.35f)), (1f, new Color(0.1f, 0.1f, 0.12f, 0f)));
        smoke.SizeOverLifetime = new FloatCurve(0.7f, 1.8f);
        return root;
    }

    private static ParticleSystem Particles(GameObject root, string name, int burst, FloatRange lifetime, float radius, FloatRange size, Texture2D texture)
    {
        var ps = BattleTemplates.Particles(root, name, burst, lifetime, radius, size, texture);
        ps.Duration = 1.5f;
        // Nearer the camera than the ship's plane at z 0, so the blast is drawn in front.
        ps.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        return ps;
    }
}
