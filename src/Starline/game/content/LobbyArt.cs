/*
 * Holds the lobby's palette and paints its pictures in code, from noise and gradients. Textures,
 * the planet's mesh and materials, and the click are made on first use and kept in static fields,
 * so every user gets the same instance; the sky is the exception, with a new material per call
 * over one cached texture. Planet assembles the shared pieces into a small object tree. Since the
 * caches are never cleared here, a caller that releases or alters a shared asset changes it for
 * all later users.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

/// <summary>The lobby's colours, its sky, the planet behind the ship and the click sound, made once per process.</summary>
public static class LobbyArt
{
    public static readonly Color Ink = Color.FromBytes(6, 9, 24);
    public static readonly Color Sheet = Color.FromBytes(14, 20, 44, 238);
    public static readonly Color SheetEdge = Color.FromBytes(80, 120, 220, 150);
    public static readonly Color Card = Color.FromBytes(27, 36, 72);
    public static readonly Color CardEdge = Color.FromBytes(70, 96, 170, 190);
    public static readonly Color CardLit = Color.FromBytes(40, 58, 118);
    public static readonly Color Accent = Color.FromBytes(72, 210, 255);
    public static readonly Color Gold = Color.FromBytes(255, 204, 72);
    public static readonly Color GoldDeep = Color.FromBytes(226, 132, 22);
    public static readonly Color Jewel = Color.FromBytes(110, 220, 255);
    public static readonly Color Text = Color.FromBytes(236, 242, 255);
    public static readonly Color Muted = Color.FromBytes(150, 164, 205);
    public static readonly Color Refused = Color.FromBytes(255, 110, 120);
    public static readonly Color Shadow = Color.FromBytes(0, 0, 0, 150);

    /// <summary>
    /// Null until first asked for; the ??= in the matching member fills each one once.
    /// </summary>
    private static Texture2D? _skyTexture;
    private static Material? _planet;
    private static Material? _halo;
    private static Mesh? _planetMesh;
    private static AudioClip? _click;
    private static Texture2D? _topShade;
    private static Texture2D? _bottomShade;
    private static Texture2D? _soft;

    /// <summary>
    /// An equirectangular nebula sky that the lobby turns by its float "_Rotation"; each lobby turns its
    /// own, over the one painted picture.
    /// </summary>
    public static Material NewSkyMaterial() => new("LobbySky", ShaderKind.Unlit)
    {
        MainTexture = _skyTexture ??= PaintSky(1024, 512),
        DoubleSided = true,
    };

    public static Material PlanetMaterial => _planet ??= new Material("LobbyPlanet", ShaderKind.Lit)
    {
        MainTexture = PaintPlanet(256, 128),
        Color = new Color(0.62f, 0.66f, 0.8f),
    };

    /// <summary>
    /// Reading this also creates SoftDisc if it is not there yet, and the material then holds that
    /// shared texture.
    /// </summary>
    public static Material HaloMaterial => _halo ??= new Material("LobbyHalo", ShaderKind.Unlit, BlendMode.Additive)
    {
        MainTexture = SoftDisc,
        Color = new Color(0.35f, 0.55f, 1f, 0.55f),
        DoubleSided = true,
    };

    public static Mesh PlanetMesh => _planetMesh ??= MeshBuilder.Sphere(1f, 48, 32, "LobbyPlanet");

    public static AudioClip Click => _click ??= SoundPresets.Click("LobbyClick");

    public static Texture2D SoftDisc => _soft ??= TextureBuilder.Glow(64, 0.35f, "LobbySoftDisc");

    /// <summary>Dark at the top, clear below: keeps the top bar readable over the sky.</summary>
    public static Texture2D TopShade => _topShade ??= TextureBuilder.VerticalGradient(4, 64, Ink.WithAlpha(0f), Ink.WithAlpha(0.92f), "LobbyTopShade");

    /// <summary>
    /// The colours are passed bottom first, as in Gradient, so this one is dark below and clear
    /// above, the reverse of TopShade.
    /// </summary>
    public static Texture2D BottomShade => _bottomShade ??= TextureBuilder.VerticalGradient(4, 64, Ink.WithAlpha(0.95f), Ink.WithAlpha(0f), "LobbyBottomShade");

    /// <summary>A vertical gradient for panel fills.</summary>
    public static Texture2D Gradient(Color bottom, Color top, string name) => TextureBuilder.VerticalGradient(4, 64, bottom, top, name);

    /// <summary>
    /// Adds a coloured nebula, pixel by pixel, to a dark dust picture. The fixed numbers passed to
    /// the builders give the look, so changing one repaints the whole sky.
    /// </summary>
    private static Texture2D PaintSky(int width, int height)
    {
        // Faint dust only: the sharp stars are on the star shell in front of the sky.
        var sky = TextureBuilder.Sky(width, height, new Color(0.01f, 0.008f, 0.03f), new Color(0.025f, 0.02f, 0.06f),
            new Color(0.008f, 0.012f, 0.035f), 900, 11, "LobbySky");
        // Scratch noise at half the sky's size: bilinear sampling stretches it smoothly over the
        // full picture, and only its red channel is read, as a grey level.
        var clouds = TextureBuilder.Noise(width / 2, height / 2, 5, 5, 23, Color.Black, Color.White, "LobbySkyClouds");
        var veins = TextureBuilder.Noise(width / 2, height / 2, 11, 4, 91, Color.Black, Color.White, "LobbySkyVeins");
        var violet = new Color(0.36f, 0.12f, 0.55f);
        var teal = new Color(0.05f, 0.32f, 0.55f);
        var rose = new Color(0.75f, 0.22f, 0.45f);
        for (int y = 0; y < height; y++)
        {
            // Divided by height - 1 so that the first and last rows are exactly 0 and 1, where
            // band falls to 0. At v = 0.25 band is 1 - 0.5³ = 0.875, so the thinning is felt
            // mainly near the poles.
            float v = y / (float)(height - 1);
            // The nebula thins out towards the poles.
            float band = 1f - MathF.Pow(MathF.Abs(v - 0.5f) * 2f, 3f);
            for (int x = 0; x < width; x++)
            {
                // Divided by the full width, unlike v: the picture closes on itself around the
                // horizon, so the last column must stop one step short of the first.
                float u = x / (float)width;
                float n = clouds.GetPixelBilinear(u, v).R;
                float m = veins.GetPixelBilinear(u * 2f, v * 2f).R;
                // Even where the noise is low a quarter of the cloud remains. With n = 0.525
                // Smooth gives 0.5, so cloud is 0.625 of band.
                float cloud = (0.25f + 0.75f * Smooth(0.3f, 0.75f, n)) * band;
                // Multiplied by cloud, so the rose veins fade out together with the clouds and the
                // poles.
                float vein = Smooth(0.5f, 0.8f, m) * cloud;
                var tint = Color.Lerp(teal, violet, Smooth(0.4f, 0.7f, n));
                var add = tint * (cloud * 0.85f) + rose * (vein * 0.55f);
                var old = sky.GetPixel(x, y);
                // The nebula is added to the dust rather than blended over it, so the dust stays
                // visible; alpha is set to 1 whatever the sums gave.
                sky.SetPixel(x, y, new Color(old.R + add.R, old.G + add.G, old.B + add.B, 1f));
            }
        }
        // Both noise textures were needed only for the loop; the sky alone outlives this method.
        clouds.Release();
        veins.Release();
        sky.Apply();
        return sky;
    }

    /// <summary>
    /// Eased step from 0 at from to 1 at to, flat outside that range. The two limits must differ,
    /// as their difference is the divisor.
    /// </summary>
    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Paints the planet's bands from dark to pale by latitude, v, with noise shifting where each
    /// band falls.
    /// </summary>
    private static Texture2D PaintPlanet(int width, int height)
    {
        var t = new Texture2D(width, height, "LobbyPlanet");
        var noise = TextureBuilder.Noise(width, height, 6, 4, 57, Color.Black, Color.White, "LobbyPlanetNoise");
        var deep = new Color(0.12f, 0.2f, 0.46f);
        var mid = new Color(0.32f, 0.46f, 0.78f);
        var pale = new Color(0.78f, 0.86f, 1f);
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                // The noise moves the sine's phase by up to 1.6 half-waves, against 9 half-waves
                // from pole to pole, which bends the bands without breaking them up.
                float n = noise.GetPixel(x, y).R;
                // Bands of a gas giant, warped by the noise.
                float band = 0.5f + 0.5f * MathF.Sin((v * 9f + n * 1.6f) * MathF.PI);
                // Two blends joined at mid: band 0 is deep, 0.5 is mid, 1 is pale. Without noise,
                // v = 0 gives sin 0, so mid, and v = 0.5 gives sin 4.5π = 1, so pale.
                var c = band < 0.5f ? Color.Lerp(deep, mid, band * 2f) : Color.Lerp(mid, pale, (band - 0.5f) * 2f);
                t.SetPixel(x, y, c);
            }
        }
        noise.Release();
        t.WrapMode = TextureWrap.Repeat;
        t.Apply();
        return t;
    }

    /// <summary>The planet with its halo, parented to <paramref name="parent"/>.</summary>
    public static GameObject Planet(Transform parent, Vector3 position, float radius)
    {
        var root = new GameObject("Planet");
        root.Transform.SetParent(parent, false);
        // Set through Position after parenting, so the argument is a world point; the halo's
        // offset below is local to this root.
        root.Transform.Position = position;

        var halo = new GameObject("Halo");
        halo.Transform.SetParent(root.Transform, false);
        // Pushed along local +z by 0.4 of the radius, so it lies behind the planet's centre for a
        // view looking along +z.
        halo.Transform.LocalPosition = new Vector3(0f, 0f, radius * 0.4f);
        halo.Transform.LocalScale = new Vector3(radius * 3.1f, radius * 3.1f, 1f);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.Mesh = MeshBuilder.Quad(1f, 1f);
        haloRenderer.SharedMaterial = HaloMaterial;

        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalScale = new Vector3(radius);
        // Tilts the bands; only the body turns, so the halo keeps facing the same way.
        body.Transform.LocalEulerAngles = new Vector3(18f, 0f, -14f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = PlanetMesh;
        renderer.SharedMaterial = PlanetMaterial;

        return root;
    }
}
