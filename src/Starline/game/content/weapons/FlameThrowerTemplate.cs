/*
 * Builds the flame thrower with all four grades' flames in advance, each a column of glow sprites
 * with a matching trigger box. Flame makes one inactive child per grade, and the launcher gets
 * them as an array in which grade g is at index g - 1.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

/// <summary>Four flame pictures, longer and wider with each grade; only the one of the current grade burns.</summary>
public static class FlameThrowerTemplate
{
    public static readonly Prefab Weapon = new("FlameThrower", static () =>
    {
        var root = new GameObject("FlameThrower") { Layer = CollisionLayers.Beam, Tag = WeaponParts.BEAM_TAG };
        root.AddComponent<Rigidbody2D>();
        var flames = new GameObject[4];
        for (int g = 1; g <= 4; g++)
            flames[g - 1] = Flame(root, g);
        var launcher = root.AddComponent<FlameThrower>();
        launcher._weaponType = WeaponType.FlameThrower;
        launcher._flames = flames;
        launcher._offsetByParent = new Vector3(0f, 0.2f, 0f);
        // The first damage period starts from this, before the status sets the real interval.
        launcher._fireDmgInverval = 0.1f;
        return root;
    });

    private static GameObject Flame(GameObject root, int grade)
    {
        var flame = WeaponParts.Child(root, "Flame" + grade, Vector3.Zero);
        // Grade 1 gives length 2.1, width 0.7 and 6 puffs; grade 4 gives 4.2, 1.3 and 12.
        float length = 1.4f + 0.7f * grade;
        float width = 0.5f + 0.2f * grade;
        int puffs = 4 + 2 * grade;
        for (int i = 0; i < puffs; i++)
        {
            // Runs from 0 at the nozzle to 1 at the far end. With at least 6 puffs the divisor is
            // never zero. Along it puffs widen from 0.35 to 1.25 times the width, redden and fade.
            float k = i / (float)(puffs - 1);
            float size = width * (0.35f + 0.9f * k);
            var color = Color.Lerp(new Color(1f, 0.95f, 0.6f), WeaponArt.FlameColor, k);
            color = new Color(color.R, color.G * (1f - 0.4f * k), color.B, 0.9f - 0.5f * k);
            WeaponParts.Sprite(flame, "Puff" + i, WeaponArt.Glow, new Vector2(size), color, new Vector3(0f, 0.2f + k * length, 0f), 10 + i);
        }
        var box = flame.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, length);
        // Centres the box so that it covers the puff centres exactly: for grade 1, from 0.2 to
        // 2.3.
        box.Offset = new Vector2(0f, 0.2f + length * 0.5f);
        box.IsTrigger = true;
        flame.SetActive(false);
        return flame;
    }
}
