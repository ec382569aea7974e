/*
 * Draws small pictures in code and hands them out as cached textures. A getter or lookup returns
 * its static field and, while that is still null, first runs the painting code, which layers
 * shapes on an IconCanvas and ends in ToTexture. Positions and radii are fractions of the canvas
 * with y pointing up, and angles run counter-clockwise from the right, so 90° is the top. Later
 * shapes cover earlier ones, so the order of the calls in a chain is part of the picture. Coins,
 * stars, the rocket and the fighter outline come from shared helpers, so changing a helper changes
 * several icons.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// The lobby's icons, painted once per process: gold and coin, the menu buttons, the upgrade list's ship and
/// weapons, the roulette wheel and its pointer, and the curtain's emblem.
/// </summary>
public static class LobbyIcons
{
    /// <summary>
    /// Side of the square canvas for ordinary icons. Shapes are given in fractions, so another
    /// value changes the sharpness and not the layout; the wheel and emblem use 512 and the gold
    /// piles twice this size.
    /// </summary>
    private const int SIZE = 128;

    /// <summary>
    /// Null means not painted yet. Once filled, a field keeps its texture for the life of the
    /// process and every caller gets the same instance, so a change made to it by one user shows up
    /// for all of them.
    /// </summary>
    private static Texture2D? _gold, _jewel, _upgrade, _roulette, _shop, _daily, _back, _play, _check, _ad, _pointer, _wheel;
    private static Texture2D? _emblemLeft, _emblemRight, _sparkle;
    private static Texture2D?[]? _weapons;
    private static Texture2D? _fighter;
    private static Texture2D?[]? _goldPiles;

    /// <summary>
    /// The middle of the canvas, used both as a drawing position and as the fixed point when an
    /// outline is scaled.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f);

    public static Texture2D Gold => _gold ??= PaintGold();

    public static Texture2D Jewel => _jewel ??= PaintJewel();

    public static Texture2D Upgrade => _upgrade ??= PaintUpgrade();

    public static Texture2D Roulette => _roulette ??= PaintRouletteIcon();

    public static Texture2D Shop => _shop ??= PaintShop();

    public static Texture2D Daily => _daily ??= PaintDaily();

    public static Texture2D Back => _back ??= new IconCanvas(SIZE)
        .Polyline(new[] { new Vector2(0.62f, 0.22f), new Vector2(0.34f, 0.5f), new Vector2(0.62f, 0.78f) }, 0.14f, Color.White)
        .ToTexture("IconBack");

    public static Texture2D Play => _play ??= new IconCanvas(SIZE)
        .Polygon(new[] { new Vector2(0.3f, 0.18f), new Vector2(0.84f, 0.5f), new Vector2(0.3f, 0.82f) }, Color.White)
        .ToTexture("IconPlay");

    public static Texture2D Check => _check ??= new IconCanvas(SIZE)
        .Polyline(new[] { new Vector2(0.2f, 0.52f), new Vector2(0.42f, 0.3f), new Vector2(0.8f, 0.72f) }, 0.14f, Color.White)
        .ToTexture("IconCheck");

    /// <summary>A screen with a play mark: the spin that comes after an ad.</summary>
    public static Texture2D Ad => _ad ??= new IconCanvas(SIZE)
        .Box(C, new Vector2(0.84f, 0.62f), 0.12f, Color.White)
        .Box(C, new Vector2(0.7f, 0.48f), 0.06f, new Color(0.18f, 0.2f, 0.34f))
        .Polygon(new[] { new Vector2(0.42f, 0.36f), new Vector2(0.64f, 0.5f), new Vector2(0.42f, 0.64f) }, Color.White)
        .ToTexture("IconAd");

    /// <summary>
    /// The glow comes first so that the white star lies on top of it. An inner radius of 0.09
    /// against an outer one of 0.46 gives the four points their thin, needle-like shape.
    /// </summary>
    public static Texture2D Sparkle => _sparkle ??= new IconCanvas(SIZE)
        .Glow(C, 0.5f, new Color(1f, 0.95f, 0.7f, 0.8f))
        .Polygon(Star(4, 0.46f, 0.09f, C), Color.White)
        .ToTexture("IconSparkle");

    public static Texture2D Pointer => _pointer ??= PaintPointer();

    public static Texture2D Wheel => _wheel ??= PaintWheel();

    /// <summary>The curtain's round emblem, cut down the middle: each panel carries one half.</summary>
    public static Texture2D EmblemLeft
    {
        get
        {
            // Either getter paints both halves, so whichever is asked for first fills the two
            // fields and the other getter finds its half ready.
            PaintEmblem();
            return _emblemLeft!;
        }
    }

    public static Texture2D EmblemRight
    {
        get
        {
            PaintEmblem();
            return _emblemRight!;
        }
    }

    public static Texture2D Fighter => _fighter ??= PaintFighter();

    /// <summary>The icon of a weapon type, in the weapon's own colour.</summary>
    public static Texture2D Weapon(WeaponType type)
    {
        // The array has one slot per enum value below Max and is indexed by the number of the
        // type. Max itself, or anything outside that range, throws here before any painting
        // starts.
        _weapons ??= new Texture2D?[(int)WeaponType.Max];
        int i = (int)type;
        return _weapons[i] ??= PaintWeapon(type);
    }

    /// <summary>A heap of gold for a shop bundle: 0 a handful, 1 a sack, 2 a chest.</summary>
    public static Texture2D GoldPile(int size)
    {
        // Only sizes 0, 1 and 2 have a slot; any other number throws on the index, so the default
        // branch in PaintGoldPile is reached from here by size 2 alone.
        _goldPiles ??= new Texture2D?[3];
        return _goldPiles[size] ??= PaintGoldPile(size);
    }

    /// <summary>
    /// Types without an arm of their own take the lock-on colour. PaintWeapon has a matching
    /// default branch that draws the crosshair, so a newly added type shows up as a lock-on icon
    /// until it is given a case in both places.
    /// </summary>
    public static Color WeaponColor(WeaponType type) => type switch
    {
        WeaponType.Vulcan => WeaponArt.VulcanColor,
        WeaponType.Laser => WeaponArt.LaserColor,
        WeaponType.FlameThrower => WeaponArt.FlameColor,
        WeaponType.Missile => WeaponArt.MissileColor,
        WeaponType.ShockWave => WeaponArt.WaveColor,
        WeaponType.Drill => WeaponArt.DrillColor,
        WeaponType.Blackhole => WeaponArt.BlackholeColor,
        WeaponType.HomingMissile => WeaponArt.HomingColor,
        _ => WeaponArt.LockonColor,
    };

    private static Texture2D PaintGold()
    {
        var c = new IconCanvas(SIZE);
        CoinOn(c, C, 0.46f);
        return c.ToTexture("IconGold");
    }

    /// <summary>
    /// Paints one coin into a canvas that may already hold other shapes. Each offset and thickness
    /// is a multiple of r, and the gradient runs from at.Y - r to at.Y + r, so a coin looks the
    /// same at any place and size. The dark disc, lowered by 0.06 r, shows as a rim at the bottom:
    /// with r = 0.46 around the centre it ends at 0.5 - 0.028 - 0.46 = 0.012, just inside the
    /// canvas.
    /// </summary>
    private static void CoinOn(IconCanvas c, Vector2 at, float r)
    {
        c.Circle(at - new Vector2(0f, r * 0.06f), r, new Color(0.55f, 0.3f, 0.03f))
         .Circle(at, r * 0.96f, IconCanvas.Fill.Vertical(new Color(0.93f, 0.55f, 0.08f), new Color(1f, 0.88f, 0.35f), at.Y - r, at.Y + r))
         .Ring(at, r * 0.72f, r * 0.08f, new Color(0.8f, 0.45f, 0.05f, 0.9f))
         .Polygon(Star(5, r * 0.48f, r * 0.2f, at - new Vector2(0f, r * 0.04f)), new Color(0.78f, 0.42f, 0.04f))
         .Polygon(Star(5, r * 0.44f, r * 0.18f, at), new Color(1f, 0.93f, 0.55f))
         .Circle(at + new Vector2(-r * 0.38f, r * 0.42f), r * 0.16f, new Color(1f, 1f, 1f, 0.45f));
    }

    private static Texture2D PaintJewel()
    {
        var c = new IconCanvas(SIZE);
        // Five corners: the flat top at y 0.84, the widest points at y 0.6 and the tip at y 0.08.
        // The gradient bounds and the facet lines below repeat these numbers, so they have to be
        // moved together.
        var outline = new[]
        {
            new Vector2(0.3f, 0.84f), new Vector2(0.7f, 0.84f), new Vector2(0.94f, 0.6f), new Vector2(0.5f, 0.08f), new Vector2(0.06f, 0.6f),
        };
        // The same outline lowered by 0.03 makes the dark edge, then the blue body covers it, and
        // the see-through white shape brightens the part between the top edge and the widest line.
        c.Polygon(Shift(outline, new Vector2(0f, -0.03f)), new Color(0.02f, 0.1f, 0.35f, 0.9f))
         .Polygon(outline, IconCanvas.Fill.Vertical(new Color(0.1f, 0.25f, 0.9f), new Color(0.45f, 0.95f, 1f), 0.08f, 0.84f))
         .Polygon(new[] { new Vector2(0.3f, 0.84f), new Vector2(0.7f, 0.84f), new Vector2(0.8f, 0.6f), new Vector2(0.2f, 0.6f) },
             new Color(1f, 1f, 1f, 0.22f));
        var facet = new Color(1f, 1f, 1f, 0.4f);
        c.Line(new Vector2(0.06f, 0.6f), new Vector2(0.94f, 0.6f), 0.018f, facet)
         .Line(new Vector2(0.3f, 0.84f), new Vector2(0.2f, 0.6f), 0.016f, facet)
         .Line(new Vector2(0.7f, 0.84f), new Vector2(0.8f, 0.6f), 0.016f, facet)
         .Line(new Vector2(0.2f, 0.6f), new Vector2(0.5f, 0.08f), 0.016f, facet)
         .Line(new Vector2(0.8f, 0.6f), new Vector2(0.5f, 0.08f), 0.016f, facet)
         .Line(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.08f), 0.016f, facet)
         .Polygon(Star(4, 0.13f, 0.03f, new Vector2(0.72f, 0.76f)), Color.White);
        return c.ToTexture("IconJewel");
    }

    private static Texture2D PaintUpgrade()
    {
        var c = new IconCanvas(SIZE);
        // No bounds are passed here, unlike most of the gradients in this class. Both chevrons
        // share this fill; the lower one is the upper one moved down by 0.26.
        var fill = IconCanvas.Fill.Vertical(new Color(0.25f, 0.85f, 0.45f), new Color(0.75f, 1f, 0.7f));
        c.Polyline(new[] { new Vector2(0.22f, 0.5f), new Vector2(0.5f, 0.78f), new Vector2(0.78f, 0.5f) }, 0.15f, fill)
         .Polyline(new[] { new Vector2(0.22f, 0.24f), new Vector2(0.5f, 0.52f), new Vector2(0.78f, 0.24f) }, 0.15f, fill);
        return c.ToTexture("IconUpgrade");
    }

    private static Texture2D PaintRouletteIcon()
    {
        var c = new IconCanvas(SIZE);
        var at = new Vector2(0.5f, 0.46f);
        c.Circle(at, 0.4f, new Color(1f, 0.78f, 0.25f));
        for (int i = 0; i < 8; i++)
        {
            // Slice 0 is centred on 90°, the top, and each next one lies 45° further clockwise:
            // slice 1 covers 22.5° to 67.5°. Eight is even, so the two colours still alternate
            // where slice 7 meets slice 0.
            float mid = 90f - 45f * i;
            c.Slice(at, 0.33f, mid - 22.5f, mid + 22.5f, i % 2 == 0 ? new Color(0.95f, 0.3f, 0.55f) : new Color(0.3f, 0.5f, 1f));
        }
        c.Circle(at, 0.09f, new Color(1f, 0.85f, 0.35f))
         .Polygon(new[] { new Vector2(0.4f, 0.97f), new Vector2(0.6f, 0.97f), new Vector2(0.5f, 0.8f) }, Color.White);
        return c.ToTexture("IconRoulette");
    }

    private static Texture2D PaintShop()
    {
        var c = new IconCanvas(SIZE);
        // The handle is the upper half of a ring, from 0° to 180°. It is drawn before the bag,
        // whose top edge at 0.4 + 0.26 = 0.66 then hides the feet of the handle, which stand at y
        // 0.62.
        c.Arc(new Vector2(0.5f, 0.62f), 0.17f, 0.07f, 0f, 180f, new Color(0.95f, 0.95f, 1f))
         .Box(new Vector2(0.5f, 0.4f), new Vector2(0.7f, 0.52f), 0.1f,
             IconCanvas.Fill.Vertical(new Color(0.95f, 0.45f, 0.2f), new Color(1f, 0.72f, 0.35f), 0.14f, 0.66f))
         .Box(new Vector2(0.5f, 0.6f), new Vector2(0.7f, 0.08f), 0.03f, new Color(1f, 1f, 1f, 0.25f));
        CoinOn(c, new Vector2(0.5f, 0.37f), 0.15f);
        return c.ToTexture("IconShop");
    }

    private static Texture2D PaintDaily()
    {
        var c = new IconCanvas(SIZE);
        // The red header spans y 0.62 to 0.78 with corners rounded by 0.06. The third box, 0.06
        // high with no rounding, fills y 0.62 to 0.68 and so squares off the lower corners while
        // the upper ones stay round. The two pegs and the tick come last, over the page.
        c.Box(new Vector2(0.5f, 0.44f), new Vector2(0.72f, 0.66f), 0.1f, new Color(0.95f, 0.96f, 1f))
         .Box(new Vector2(0.5f, 0.7f), new Vector2(0.72f, 0.16f), 0.06f, new Color(0.95f, 0.3f, 0.35f))
         .Box(new Vector2(0.5f, 0.65f), new Vector2(0.72f, 0.06f), 0f, new Color(0.95f, 0.3f, 0.35f))
         .Line(new Vector2(0.33f, 0.84f), new Vector2(0.33f, 0.72f), 0.07f, new Color(0.3f, 0.33f, 0.45f))
         .Line(new Vector2(0.67f, 0.84f), new Vector2(0.67f, 0.72f), 0.07f, new Color(0.3f, 0.33f, 0.45f))
         .Polyline(new[] { new Vector2(0.33f, 0.4f), new Vector2(0.46f, 0.27f), new Vector2(0.68f, 0.5f) }, 0.09f,
             new Color(0.2f, 0.75f, 0.4f));
        return c.ToTexture("IconDaily");
    }

    private static Texture2D PaintPointer()
    {
        var c = new IconCanvas(SIZE);
        var tip = new[] { new Vector2(0.22f, 0.8f), new Vector2(0.78f, 0.8f), new Vector2(0.5f, 0.1f) };
        // The triangle is enlarged about a point close to its centroid, (0.8 + 0.8 + 0.1) / 3 ≈
        // 0.57, so that the dark border sticks out on all sides. Lowering it by 0.02 makes the
        // border heavier below; its tip ends at about 0.014, still inside the canvas.
        c.Polygon(Shift(Grow(tip, 1.14f, new Vector2(0.5f, 0.57f)), new Vector2(0f, -0.02f)), new Color(0.25f, 0.1f, 0.02f, 0.9f))
         .Polygon(tip, IconCanvas.Fill.Vertical(new Color(0.95f, 0.55f, 0.08f), new Color(1f, 0.93f, 0.5f), 0.1f, 0.8f))
         .Circle(new Vector2(0.5f, 0.8f), 0.14f, new Color(0.3f, 0.12f, 0.02f))
         .Circle(new Vector2(0.5f, 0.8f), 0.11f, IconCanvas.Fill.Vertical(new Color(1f, 0.7f, 0.2f), new Color(1f, 0.97f, 0.75f), 0.69f, 0.91f));
        return c.ToTexture("IconPointer");
    }

    /// <summary>
    /// Eight segments; segment i is centred i × 45° clockwise from the top, so that turning the wheel
    /// counter-clockwise by i × 45° brings it under the pointer.
    /// </summary>
    private static Texture2D PaintWheel()
    {
        // A larger canvas than the icons get, because the roulette panel shows the wheel 580 units
        // wide.
        var c = new IconCanvas(512);
        c.Glow(C, 0.5f, new Color(1f, 0.75f, 0.3f, 0.35f))
         .Circle(C - new Vector2(0f, 0.008f), 0.47f, new Color(0.25f, 0.1f, 0.02f))
         .Circle(C, 0.465f, IconCanvas.Fill.Vertical(new Color(0.85f, 0.45f, 0.06f), new Color(1f, 0.9f, 0.45f), 0.03f, 0.97f))
         .Circle(C, 0.41f, new Color(0.3f, 0.12f, 0.04f));
        var a = new Color(0.36f, 0.14f, 0.66f);
        var b = new Color(0.1f, 0.26f, 0.7f);
        for (int i = 0; i < 8; i++)
        {
            // Uses the same layout as the prize slots in LobbyRouletteView.Build. Changing the
            // count, the step or the starting angle here without changing it there would put the
            // amounts over the wrong segments.
            float mid = 90f - 45f * i;
            var tone = i % 2 == 0 ? a : b;
            // The factor 0.7 darkens the middle but scales alpha as well; the added 0.3 brings it
            // back, 1 × 0.7 + 0.3 = 1. The colour then brightens towards the rim.
            c.Slice(C, 0.395f, mid - 22.5f, mid + 22.5f, IconCanvas.Fill.Radial(tone * 0.7f + new Color(0f, 0f, 0f, 0.3f), tone * 1.45f, C, 0.395f));
        }
        for (int i = 0; i < 8; i++)
        {
            // Adding half a segment moves from the centre of a segment to its counter-clockwise
            // border: 112.5° for i = 0 and 67.5° for i = 1. The dividers are drawn in a loop of
            // their own, after the slices, so that no neighbouring slice paints over half of a
            // line.
            float edge = (90f - 45f * i + 22.5f) * Mathx.Deg2Rad;
            var dir = new Vector2(MathF.Cos(edge), MathF.Sin(edge));
            c.Line(C + dir * 0.1f, C + dir * 0.4f, 0.012f, new Color(1f, 0.82f, 0.4f));
        }
        for (int i = 0; i < 16; i++)
        {
            // Sixteen bulbs at 22.5° steps, two per segment. Even ones, the pale bulbs, sit over
            // segment centres and odd ones, the orange bulbs, over the borders. Radius 0.437 is
            // midway across the gold rim, which shows between 0.41 and 0.465.
            float angle = (90f - 22.5f * i) * Mathx.Deg2Rad;
            var at = C + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.437f;
            var bulb = i % 2 == 0 ? new Color(1f, 1f, 0.9f) : new Color(1f, 0.55f, 0.25f);
            c.Glow(at, 0.03f, bulb.WithAlpha(0.9f)).Circle(at, 0.011f, bulb);
        }
        // The hub comes last because the dividers start at radius 0.1, and its disc of 0.12 hides
        // their inner ends.
        c.Circle(C, 0.12f, new Color(0.3f, 0.12f, 0.04f))
         .Circle(C, 0.105f, IconCanvas.Fill.Vertical(new Color(0.9f, 0.5f, 0.08f), new Color(1f, 0.92f, 0.5f), 0.4f, 0.6f))
         .Polygon(Star(8, 0.07f, 0.035f, C), new Color(1f, 0.97f, 0.8f));
        return c.ToTexture("RouletteWheel");
    }

    private static void PaintEmblem()
    {
        // Testing the left half is enough, since both fields are filled by the same run.
        if (_emblemLeft != null)
            return;
        var c = new IconCanvas(512);
        c.Glow(C, 0.5f, new Color(0.25f, 0.75f, 1f, 0.5f))
         .Circle(C, 0.42f, new Color(0.04f, 0.07f, 0.16f))
         .Ring(C, 0.42f, 0.03f, IconCanvas.Fill.Vertical(new Color(0.25f, 0.45f, 0.8f), new Color(0.6f, 0.9f, 1f), 0.08f, 0.92f))
         .Ring(C, 0.35f, 0.008f, new Color(0.35f, 0.8f, 1f, 0.7f));
        for (int i = 0; i < 24; i++)
        {
            // A tick every 15°, each starting at radius 0.37; even ones reach 0.395 and odd ones
            // 0.385, which gives the long and short marks of a dial.
            float angle = i * 15f * Mathx.Deg2Rad;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            c.Line(C + dir * 0.37f, C + dir * (i % 2 == 0 ? 0.395f : 0.385f), 0.008f, new Color(0.5f, 0.85f, 1f, 0.8f));
        }
        // Hull and canopy are shrunk by the same factor about the centre, so they stay aligned:
        // the nose at 0.93 moves to 0.5 + 0.43 × 0.62 ≈ 0.77. The engine glows are placed by hand
        // at the shrunken tail, so another factor means moving them too.
        c.Polygon(Grow(FighterOutline(), 0.62f, C), IconCanvas.Fill.Vertical(new Color(0.45f, 0.6f, 0.85f), new Color(0.95f, 0.98f, 1f), 0.2f, 0.8f))
         .Polygon(Grow(new[] { new Vector2(0.5f, 0.76f), new Vector2(0.535f, 0.6f), new Vector2(0.465f, 0.6f) }, 0.62f, C), new Color(0.2f, 0.85f, 1f))
         .Glow(new Vector2(0.47f, 0.27f), 0.05f, new Color(0.4f, 0.8f, 1f))
         .Glow(new Vector2(0.53f, 0.27f), 0.05f, new Color(0.4f, 0.8f, 1f));
        // One 512 canvas yields both textures, columns 0 to 255 and 256 to 511. The two starts and
        // widths have to add up to the canvas size, or the halves would not meet in the middle
        // when the curtain is shut.
        _emblemLeft = c.ToTexture("EmblemLeft", 0, 256);
        _emblemRight = c.ToTexture("EmblemRight", 256, 256);
    }

    private static Texture2D PaintFighter()
    {
        var c = new IconCanvas(SIZE);
        // The engine glows go under the hull, so only the part that spills past the tail can be
        // seen.
        c.Glow(new Vector2(0.44f, 0.12f), 0.1f, new Color(0.4f, 0.75f, 1f))
         .Glow(new Vector2(0.56f, 0.12f), 0.1f, new Color(0.4f, 0.75f, 1f))
         .Polygon(FighterOutline(), IconCanvas.Fill.Vertical(new Color(0.5f, 0.62f, 0.85f), new Color(0.96f, 0.98f, 1f), 0.1f, 0.9f))
         .Polygon(new[] { new Vector2(0.5f, 0.76f), new Vector2(0.55f, 0.56f), new Vector2(0.45f, 0.56f) }, new Color(0.2f, 0.8f, 1f))
         .Polygon(new[] { new Vector2(0.13f, 0.27f), new Vector2(0.13f, 0.36f), new Vector2(0.2f, 0.36f) }, new Color(1f, 0.45f, 0.35f))
         .Polygon(new[] { new Vector2(0.87f, 0.27f), new Vector2(0.87f, 0.36f), new Vector2(0.8f, 0.36f) }, new Color(1f, 0.45f, 0.35f));
        return c.ToTexture("IconFighter");
    }

    /// <summary>
    /// Twelve corners, clockwise from the nose and mirrored about x = 0.5. The menu icon and the
    /// curtain emblem both use them, so an edit here changes both pictures.
    /// </summary>
    private static Vector2[] FighterOutline() => new[]
    {
        new Vector2(0.5f, 0.93f), new Vector2(0.58f, 0.62f), new Vector2(0.9f, 0.36f), new Vector2(0.9f, 0.25f),
        new Vector2(0.58f, 0.32f), new Vector2(0.6f, 0.15f), new Vector2(0.5f, 0.11f), new Vector2(0.4f, 0.15f),
        new Vector2(0.42f, 0.32f), new Vector2(0.1f, 0.25f), new Vector2(0.1f, 0.36f), new Vector2(0.42f, 0.62f),
    };

    private static Texture2D PaintWeapon(WeaponType type)
    {
        var c = new IconCanvas(SIZE);
        var tone = WeaponColor(type);
        // The weapon's colour moved 55% of the way to white; the shared fill runs from the plain
        // colour to this lighter one.
        var light = Color.Lerp(tone, Color.White, 0.55f);
        var fill = IconCanvas.Fill.Vertical(tone, light);
        switch (type)
        {
            case WeaponType.Vulcan:
                for (int i = 0; i < 3; i++)
                {
                    // Three bolts at x 0.28, 0.5 and 0.72, the middle one raised by 0.1. Every
                    // point carries the same y offset, so glow, bolt and casing move as one.
                    float x = 0.28f + 0.22f * i;
                    float y = i == 1 ? 0.1f : 0f;
                    c.Glow(new Vector2(x, 0.3f + y), 0.14f, tone.WithAlpha(0.5f))
                     .Polygon(new[]
                     {
                         new Vector2(x - 0.06f, 0.2f + y), new Vector2(x + 0.06f, 0.2f + y), new Vector2(x + 0.06f, 0.6f + y),
                         new Vector2(x, 0.74f + y), new Vector2(x - 0.06f, 0.6f + y),
                     }, fill)
                     .Box(new Vector2(x, 0.24f + y), new Vector2(0.14f, 0.06f), 0.02f, tone * 0.7f + new Color(0f, 0f, 0f, 0.3f));
                }
                break;
            case WeaponType.Laser:
                c.Glow(new Vector2(0.5f, 0.55f), 0.42f, tone.WithAlpha(0.45f))
                 .Line(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.94f), 0.16f, tone.WithAlpha(0.8f))
                 .Line(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.94f), 0.06f, Color.White)
                 .Box(new Vector2(0.5f, 0.16f), new Vector2(0.34f, 0.14f), 0.05f, IconCanvas.Fill.Vertical(new Color(0.4f, 0.45f, 0.6f), new Color(0.85f, 0.9f, 1f), 0.09f, 0.23f));
                break;
            case WeaponType.FlameThrower:
                c.Glow(new Vector2(0.5f, 0.45f), 0.45f, tone.WithAlpha(0.45f))
                 .Polygon(Flame(0.36f, 0.78f), IconCanvas.Fill.Vertical(new Color(0.95f, 0.2f, 0.05f), new Color(1f, 0.6f, 0.15f), 0.1f, 0.9f))
                 .Polygon(Flame(0.2f, 0.5f), IconCanvas.Fill.Vertical(new Color(1f, 0.75f, 0.2f), new Color(1f, 1f, 0.7f), 0.1f, 0.6f));
                break;
            case WeaponType.Missile:
                Rocket(c, new Vector2(0.5f, 0.5f), 1f, tone);
                break;
            case WeaponType.ShockWave:
                c.Glow(C, 0.5f, tone.WithAlpha(0.35f));
                // Rings grow outwards while they get thinner and fainter: the last has radius
                // 0.42, width 0.04 and alpha 0.5, against 0.16, 0.07 and 1 for the first.
                for (int i = 0; i < 3; i++)
                    c.Ring(C, 0.16f + 0.13f * i, 0.07f - 0.015f * i, Color.Lerp(light, tone, i * 0.4f).WithAlpha(1f - 0.25f * i));
                c.Circle(C, 0.08f, Color.White);
                break;
            case WeaponType.Drill:
                c.Polygon(new[] { new Vector2(0.5f, 0.94f), new Vector2(0.74f, 0.34f), new Vector2(0.26f, 0.34f) },
                        IconCanvas.Fill.Vertical(new Color(0.45f, 0.52f, 0.62f), new Color(0.95f, 0.97f, 1f), 0.34f, 0.94f));
                for (int i = 0; i < 4; i++)
                {
                    float y = 0.4f + 0.12f * i;
                    // Half the width of the cone at height y, by similar triangles: 0.24 at the
                    // base y 0.34 and 0 at the tip y 0.94, 0.6 higher. At y 0.4 it is 0.216. The
                    // grooves therefore shorten towards the tip, and their right end is raised by
                    // 0.07 to suggest a thread.
                    float half = 0.24f * (0.94f - y) / 0.6f;
                    c.Line(new Vector2(0.5f - half + 0.02f, y), new Vector2(0.5f + half - 0.02f, y + 0.07f), 0.03f, new Color(0.3f, 0.35f, 0.45f));
                }
                c.Box(new Vector2(0.5f, 0.24f), new Vector2(0.44f, 0.16f), 0.05f, IconCanvas.Fill.Vertical(tone * 0.6f + new Color(0f, 0f, 0f, 0.4f), tone, 0.16f, 0.32f))
                 .Box(new Vector2(0.5f, 0.11f), new Vector2(0.2f, 0.1f), 0.03f, new Color(0.4f, 0.45f, 0.55f));
                break;
            case WeaponType.Blackhole:
                c.Glow(C, 0.5f, tone.WithAlpha(0.8f))
                 .Ring(C, 0.3f, 0.1f, IconCanvas.Fill.Radial(light, tone, C, 0.36f))
                 .Arc(C, 0.38f, 0.04f, 10f, 120f, light)
                 .Arc(C, 0.38f, 0.04f, 190f, 300f, light)
                 .Circle(C, 0.2f, new Color(0.02f, 0f, 0.05f))
                 .Ring(C, 0.2f, 0.02f, Color.White.WithAlpha(0.8f));
                break;
            case WeaponType.HomingMissile:
                for (int i = 0; i < 6; i++)
                {
                    // The smoke trail follows an arc of radius 0.5 around (0.78, 0.1), from 175°
                    // down to 95°. It starts small and faint near (0.28, 0.14) and ends large and
                    // denser near (0.74, 0.6), where the rocket, drawn afterwards, covers it.
                    float a = (175f - 16f * i) * Mathx.Deg2Rad;
                    c.Circle(new Vector2(0.78f, 0.1f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f, 0.022f + 0.006f * i, tone.WithAlpha(0.35f + 0.1f * i));
                }
                Rocket(c, new Vector2(0.66f, 0.66f), 0.7f, tone, -40f);
                break;
            default:
                c.Glow(C, 0.45f, tone.WithAlpha(0.45f))
                 .Ring(C, 0.3f, 0.07f, fill)
                 .Line(new Vector2(0.5f, 0.92f), new Vector2(0.5f, 0.7f), 0.07f, light)
                 .Line(new Vector2(0.5f, 0.08f), new Vector2(0.5f, 0.3f), 0.07f, light)
                 .Line(new Vector2(0.08f, 0.5f), new Vector2(0.3f, 0.5f), 0.07f, light)
                 .Line(new Vector2(0.92f, 0.5f), new Vector2(0.7f, 0.5f), 0.07f, light)
                 .Circle(C, 0.07f, Color.White);
                break;
        }
        // The enum name becomes part of the texture name, as in IconVulcan.
        return c.ToTexture("Icon" + type);
    }

    private static void Rocket(IconCanvas c, Vector2 at, float scale, Color tone, float degrees = 0f)
    {
        // Turns a point given relative to the rocket's middle, nose up, into canvas coordinates:
        // scale, rotate counter-clockwise by degrees, then move to at. With at (0.66, 0.66), scale
        // 0.7 and -40°, the nose (0, 0.4) lands near (0.84, 0.87), so the rocket leans right.
        Vector2 P(float x, float y)
        {
            float a = degrees * Mathx.Deg2Rad;
            var v = new Vector2(x, y) * scale;
            return at + new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
        }
        // Radii do not pass through P and have to be multiplied by scale separately. The body
        // gradient stays vertical on the canvas even for a tilted rocket. The coloured nose comes
        // last and reuses the top three points of the body, so it fits exactly over it.
        c.Glow(P(0f, -0.36f), 0.16f * scale, new Color(1f, 0.7f, 0.3f))
         .Polygon(new[] { P(-0.08f, -0.2f), P(-0.2f, -0.34f), P(-0.2f, -0.2f), P(-0.08f, -0.04f) }, tone)
         .Polygon(new[] { P(0.08f, -0.2f), P(0.2f, -0.34f), P(0.2f, -0.2f), P(0.08f, -0.04f) }, tone)
         .Polygon(new[] { P(-0.08f, -0.3f), P(0.08f, -0.3f), P(0.08f, 0.2f), P(0f, 0.4f), P(-0.08f, 0.2f) },
             IconCanvas.Fill.Vertical(new Color(0.75f, 0.78f, 0.85f), Color.White, at.Y - 0.3f * scale, at.Y + 0.3f * scale))
         .Polygon(new[] { P(-0.08f, 0.14f), P(0.08f, 0.14f), P(0.08f, 0.2f), P(0f, 0.4f), P(-0.08f, 0.2f) }, tone);
    }

    private static Vector2[] Flame(float width, float height)
    {
        // One turn in 24 steps, from the bottom round to the bottom again. The last index stops a
        // step short of the full turn, so the first point is not repeated.
        var points = new Vector2[24];
        for (int i = 0; i < points.Length; i++)
        {
            float t = i / (float)points.Length * MathF.Tau;
            float x = MathF.Sin(t);
            float y = -MathF.Cos(t);
            // A drop: round at the bottom, drawn up to a point with a flicker on the way.
            float lift = y > 0f ? y * y : 0f;
            // The lift narrows the upper half, down to 15% of its width at the top, and the sine
            // of 3t bends the sides a little. The lowest point is at y 0.1 and the highest at 0.1
            // + height: with height 0.78, point 12 lies at about (0.5, 0.88).
            points[i] = new Vector2(0.5f + x * width * 0.5f * (1f - lift * 0.85f) + MathF.Sin(t * 3f) * 0.02f,
                0.1f + (y * 0.5f + 0.5f) * height * (0.55f + 0.45f * lift) + (y > 0 ? 0f : 0.12f * (1f + y)));
        }
        return points;
    }

    private static Texture2D PaintGoldPile(int size)
    {
        // Twice the icon resolution, since a pile holds several small coins with details that are
        // fractions of their radius.
        var c = new IconCanvas(SIZE * 2);
        switch (size)
        {
            case 0:
                CoinOn(c, new Vector2(0.36f, 0.34f), 0.17f);
                CoinOn(c, new Vector2(0.62f, 0.36f), 0.17f);
                // Painted after the two lower coins so that it rests in front of them.
                CoinOn(c, new Vector2(0.5f, 0.56f), 0.18f);
                break;
            case 1:
                c.Circle(new Vector2(0.5f, 0.42f), 0.3f, IconCanvas.Fill.Vertical(new Color(0.45f, 0.25f, 0.1f), new Color(0.75f, 0.5f, 0.25f), 0.12f, 0.72f))
                 .Box(new Vector2(0.5f, 0.7f), new Vector2(0.22f, 0.1f), 0.04f, new Color(0.55f, 0.3f, 0.12f))
                 .Polygon(new[] { new Vector2(0.36f, 0.86f), new Vector2(0.64f, 0.86f), new Vector2(0.56f, 0.74f), new Vector2(0.44f, 0.74f) }, new Color(0.7f, 0.45f, 0.2f));
                CoinOn(c, new Vector2(0.5f, 0.4f), 0.15f);
                CoinOn(c, new Vector2(0.24f, 0.2f), 0.12f);
                CoinOn(c, new Vector2(0.76f, 0.2f), 0.12f);
                break;
            default:
                c.Box(new Vector2(0.5f, 0.32f), new Vector2(0.78f, 0.36f), 0.04f, IconCanvas.Fill.Vertical(new Color(0.4f, 0.2f, 0.08f), new Color(0.65f, 0.38f, 0.15f), 0.14f, 0.5f));
                // The chest body is already there, with its top edge at y 0.5, and the coins reach
                // down to about 0.43, so they overlap the rim and seem to spill out. Odd coins sit
                // 0.06 higher to break up the row.
                for (int i = 0; i < 5; i++)
                    CoinOn(c, new Vector2(0.2f + 0.15f * i, 0.56f + (i % 2) * 0.06f), 0.12f);
                CoinOn(c, new Vector2(0.42f, 0.7f), 0.12f);
                CoinOn(c, new Vector2(0.6f, 0.72f), 0.12f);
                c.Box(new Vector2(0.5f, 0.32f), new Vector2(0.8f, 0.06f), 0.02f, new Color(0.95f, 0.75f, 0.3f))
                 .Box(new Vector2(0.5f, 0.28f), new Vector2(0.12f, 0.14f), 0.03f, new Color(1f, 0.85f, 0.4f))
                 .Polygon(Star(4, 0.1f, 0.025f, new Vector2(0.78f, 0.8f)), Color.White)
                 .Polygon(Star(4, 0.07f, 0.02f, new Vector2(0.22f, 0.72f)), Color.White);
                break;
        }
        return c.ToTexture("GoldPile" + size);
    }

    /// <summary>
    /// The outline is built around the origin and then moved to center; outer and inner are the
    /// radii of the tips and of the notches between them.
    /// </summary>
    private static Vector2[] Star(int points, float outer, float inner, Vector2 center)
    {
        var outline = MeshBuilder.StarOutline(points, outer, inner);
        return Shift(outline, center);
    }

    private static Vector2[] Shift(Vector2[] points, Vector2 by)
    {
        // Writes to a new array and leaves the input as it was, because PaintJewel and
        // PaintPointer still draw the unmoved outline afterwards.
        var moved = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
            moved[i] = points[i] + by;
        return moved;
    }

    private static Vector2[] Grow(Vector2[] points, float scale, Vector2 about)
    {
        var grown = new Vector2[points.Length];
        // Scales each point's distance from about, which itself stays in place; a scale above 1
        // enlarges and one below 1 shrinks.
        for (int i = 0; i < points.Length; i++)
            grown[i] = about + (points[i] - about) * scale;
        return grown;
    }
}
