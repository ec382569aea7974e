/*
 * Creates the battle's materials and textures on first use and keeps them in static fields, so
 * later reads return the same object. BattleTemplates takes its hull materials, glow and spark
 * from here while building enemies and explosions. Because the cached objects are shared, changing
 * one changes the look of everything that uses it.
 */
using Platform.Core;
using Platform.Rendering;

/// <summary>Materials and textures of the battle, made once per run and shared by every copy.</summary>
public static class BattleLook
{
    private static Material? _player, _drone, _barrel, _bulletGlowFallback;
    private static Material[]? _enemy, _leader, _boss;
    private static Texture2D? _glow, _spark, _farStars, _nearStars, _nebula;

    public static Material PlayerHull => _player ??= Lit("PlayerHull", new Color(1f, 1f, 1f));

    public static Material DroneHull => _drone ??= Emissive("DroneHull", new Color(0.85f, 1f, 1f), new Color(0.05f, 0.25f, 0.3f));

    public static Material BarrelMetal => _barrel ??= Lit("Barrel", new Color(0.9f, 0.9f, 0.95f));

    /// <summary>Display materials of the normal enemies: crimson, violet and amber hulls.</summary>
    public static Material[] EnemyMaterials => _enemy ??= new[]
    {
        Lit("Enemy_Crimson", new Color(1f, 0.3f, 0.26f)),
        Lit("Enemy_Violet", new Color(0.7f, 0.36f, 1f)),
        Lit("Enemy_Amber", new Color(1f, 0.62f, 0.2f)),
    };

    /// <summary>
    /// The same array is returned on every read, so replacing an element would affect later
    /// readers; RegisterPool copies the elements into the pool's own list.
    /// </summary>
    public static Material[] LeaderMaterials => _leader ??= new[]
    {
        Lit("Leader_Jade", new Color(0.3f, 1f, 0.5f)),
        Lit("Leader_Gold", new Color(1f, 0.8f, 0.2f)),
    };

    public static Material[] BossMaterials => _boss ??= new[]
    {
        Lit("Boss_Royal", new Color(0.66f, 0.5f, 1f)),
        Lit("Boss_Ember", new Color(1f, 0.45f, 0.3f)),
    };

    public static Texture2D Glow => _glow ??= TextureBuilder.Glow(64, 0.2f, "Glow");

    public static Texture2D Spark => _spark ??= TextureBuilder.SoftCircle(32, 0.35f, null, "Spark");

    public static Texture2D FarStars => _farStars ??=
        TextureBuilder.StarField(288, 512, 900, 11, new Color(0.01f, 0.012f, 0.035f), new Color(0.09f, 0.05f, 0.16f), "FarStars");

    /// <summary>
    /// The zero alpha of the background colour, unlike the opaque colours of FarStars, lets this
    /// layer lie over another picture.
    /// </summary>
    public static Texture2D NearStars => _nearStars ??= TextureBuilder.StarField(288, 512, 70, 23, new Color(0f, 0f, 0f, 0f), null, "NearStars");

    public static Texture2D Nebula => _nebula ??=
        TextureBuilder.Noise(144, 256, 5, 4, 37, new Color(0f, 0f, 0f, 0f), new Color(0.12f, 0.2f, 0.42f, 0.55f), "Nebula");

    /// <summary>
    /// Not cached, unlike the properties: each call makes a new material, so its settings can be
    /// changed without touching another one. The texture passed in is still shared.
    /// </summary>
    public static Material Unlit(string name, Texture2D texture, BlendMode blend)
    {
        var m = new Material(name, ShaderKind.Unlit, blend) { MainTexture = texture };
        return m;
    }

    /// <summary>
    /// Reading this also creates Glow if it does not exist yet, and both then stay cached.
    /// </summary>
    public static Material GlowMaterial => _bulletGlowFallback ??= Unlit("GlowAdditive", Glow, BlendMode.Additive);

    private static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>
    /// The emission colour goes with the keyword that switches emission on, so both are set
    /// together.
    /// </summary>
    private static Material Emissive(string name, Color color, Color emission)
    {
        var m = new Material(name) { Color = color };
        m.EnableKeyword(Material.EmissionKeyword);
        m.SetColor(Material.EmissionColorProperty, emission);
        return m;
    }
}
