/*
 * Builds the lock-on laser weapon as a prefab whose build function assembles an object tree and
 * then wires its parts together by reference. The root carries the launcher, one child holds the
 * line and its trigger edge collider, and two further children mark points ahead of the mount. The
 * beam component is added last, once everything it refers to exists, and the launcher then
 * receives that beam and the same collider.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>A pink curved beam from the muzzle to a locked enemy, with glows at both ends.</summary>
public static class LockonLaserTemplate
{
    public static readonly Prefab Weapon = new("LockonLeaser", static () =>
    {
        var root = new GameObject("LockonLeaser");
        var launcher = root.AddComponent<LockonLaserLauncher>();
        launcher._weaponType = WeaponType.LockonLeaser;

        var beamObject = WeaponParts.Child(root, "HomingBeam", Vector3.Zero);
        beamObject.Layer = CollisionLayers.Beam;
        beamObject.Tag = WeaponParts.BEAM_TAG;
        beamObject.AddComponent<Rigidbody2D>();
        var line = beamObject.AddComponent<LineRenderer>();
        // The line's points are read as world coordinates, so moving the beam object does not by
        // itself move the drawn beam.
        line.UseWorldSpace = true;
        // The grade sets the width in beam units (1 to 4); on this battle scale a unit draws 0.12 wide.
        line.WidthMultiplier = 0.12f;
        line.StartColor = WeaponArt.LockonColor;
        line.EndColor = new Color(1f, 0.7f, 0.95f);
        line.Texture = WeaponArt.BeamProfile;
        line.BlendMode = BlendMode.Additive;
        var edge = beamObject.AddComponent<EdgeCollider2D>();
        edge.IsTrigger = true;

        var muzzle = WeaponParts.Child(root, "Muzzle", new Vector3(0f, 0.3f, 0f));
        // The header lies 1.9 beyond the muzzle on the same axis (2.2 - 0.3), so the two
        // transforms together give a direction straight ahead of the mount.
        var header = WeaponParts.Child(root, "MuzzleHeader", new Vector3(0f, 2.2f, 0f));
        var start = WeaponParts.Child(muzzle, "StartEffect", Vector3.Zero);
        WeaponParts.Sprite(start, "Glow", WeaponArt.Glow, new Vector2(1.2f), WeaponArt.LockonColor, default, 15);
        start.SetActive(false);
        var end = new GameObject("LockonEnd");
        // Parented directly instead of through WeaponParts.Child, so this object and the sprites
        // under it do not take over the beam's layer and tag.
        end.Transform.SetParent(beamObject.Transform, false);
        WeaponParts.Sprite(end, "Glow", WeaponArt.Glow, new Vector2(1f), WeaponArt.LockonColor, default, 16);
        WeaponParts.Sprite(end, "Ring", WeaponArt.ThinRing, new Vector2(0.9f), Color.White, default, 17);
        end.AddComponent<Spinner>()._degreesPerSecond = -400f;
        end.SetActive(false);

        var beam = beamObject.AddComponent<HomingLaserBeam>();
        beam._lineRenderer = line;
        beam._edgeCollider2D = edge;
        beam._muzzile = muzzle.Transform;
        beam._muzzileHeader = header.Transform;
        beam._startEff = start;
        beam._endEff = end;
        beam._hitEffectName = WeaponTemplates.FX_LOCKON_HIT;
        beam._fireDmgInverval = 0.1f;
        launcher._render = beam;
        launcher._collider = edge;
        return root;
    });
}
