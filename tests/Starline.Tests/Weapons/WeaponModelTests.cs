/*
 * Checks the life of a weapon in the weapon manager: made from a template with stats from its
 * table row and stored upgrade level, mounted or upgraded by a supply, parked when the ship is
 * unarmed, and offered again as a choice. Most tests arm the ship through Supply and then compare
 * the player's slots with the manager's cache of parked weapons. GetSupplyWeapon and SupplyWeapon
 * form a pair: the first draws type and slot offers from what the slots hold, the second applies
 * one.
 */
using Platform.Core;
using Platform.Logging;

public class WeaponModelTests : WeaponFixture
{
    /// <summary>
    /// The first supply mounts the weapon and each further one to the same slot raises its grade by
    /// one, so times is also the grade reached, up to the type's maximum. The result is whatever
    /// the slot then holds, and the null-forgiving mark does not check it.
    /// </summary>
    private Weapon Supply(WeaponType type, WeaponSlotType slot, int times = 1)
    {
        for (int i = 0; i < times; i++)
            Weapons.SupplyWeapon(type, slot);
        return Player.GetWeapon(type, slot)!;
    }

    /// <summary>
    /// For the HomingMissile row A is 17, so level 4 gives 0.5 × (3 × 17) + 17 = 42.5, cut to 42.
    /// The level here is the stored upgrade level; the weapon's own level and its grade still start
    /// at 1.
    /// </summary>
    [Theory]
    // attack = LvPAtk × ((L − 1) × A) + A, truncated; A = 10 + type, LvPAtk = 0.5
    [InlineData(WeaponType.Vulcan, 1, 10)]
    [InlineData(WeaponType.Vulcan, 3, 20)]
    [InlineData(WeaponType.Laser, 2, 16)]          // 16.5
    [InlineData(WeaponType.HomingMissile, 4, 42)]  // 42.5
    [InlineData(WeaponType.LockonLeaser, 1, 18)]
    public void StatusComesFromTheRowAndTheStoredUpgradeLevel(WeaponType type, int level, int power)
    {
        GameUserData.Instance.SetPartsLevel(type, level);

        var weapon = Weapons.CreateWeapon(type)!;

        Assert.Equal(power, weapon._attackPower);
        Assert.Equal(0.2f, weapon._attackSpeed);
        Assert.Equal(10f, weapon._moveSpeed);
        Assert.Equal(1, weapon._level);
        Assert.Equal(1, weapon.GetGrade());
        Assert.True(weapon.GameObject.ActiveSelf);
        Assert.Null(weapon.Transform.Parent);
    }

    [Fact]
    public void AMissingRowIsLoggedAndTheWeaponKeepsItsDefaults()
    {
        // The search text must match the row in WeaponSpec character for character, trailing comma
        // included. Otherwise Replace returns the tables unchanged, the row is found and the test
        // fails.
        LoadSpec(WeaponSpec.Replace("""{ "Index": 5, "Type": 2, "Attack": 15, "AttackSpeed": 0.2, "MoveSpeed": 10 },""", ""));

        var drill = Weapons.CreateWeapon(WeaponType.Drill)!;

        Assert.True(Logged(LogLevel.Error, "Can't find parts spec. Drill"));
        // The default interval equals the 0.2 of the removed row, so only the attack of 1 and the
        // speed of 6 tell defaults from table values.
        Assert.Equal((1, 0.2f, 6f), (drill._attackPower, drill._attackSpeed, drill._moveSpeed));
    }

    [Fact]
    public void AnUpgradeBoughtLaterOnlyReachesWeaponsMadeAfterIt()
    {
        var before = Supply(WeaponType.Missile, WeaponSlotType.Front);
        GameUserData.Instance.SetPartsLevel(WeaponType.Missile, 3);
        // Goes to another slot because a second supply to Front would upgrade the existing missile
        // instead of making one. With A = 13, level 3 gives 0.5 × (2 × 13) + 13 = 26, while the
        // first weapon keeps its 13.
        var after = Supply(WeaponType.Missile, WeaponSlotType.Left);

        Assert.Equal(13, before._attackPower);
        Assert.Equal(26, after._attackPower);
    }

    [Fact]
    public void EveryTypeHasExactlyOneTemplateThatMakesIt()
    {
        // Max is the exclusive end of the enum range, so a type added before it is checked here as
        // well and needs its own template.
        for (var type = WeaponType.Vulcan; type < WeaponType.Max; type++)
        {
            int count = 0;
            foreach (var entry in Weapons._weaponPrefabs)
            {
                if (entry.Type == type)
                    count++;
            }
            Assert.Equal(1, count);
            var weapon = Weapons.CreateWeapon(type)!;
            Assert.Equal(type, weapon._weaponType);
            Assert.Equal(type == WeaponType.Vulcan ? 5 : 4, weapon._modifiedMaxGrade);
        }
    }

    [Fact]
    public void CreateWeaponAlwaysMakesANewOneAndNeverHandsOutParkedWeapons()
    {
        var first = Supply(WeaponType.Laser, WeaponSlotType.Front);
        Weapons.UnarmedPlayerAllWeapons();

        var second = Weapons.CreateWeapon(WeaponType.Laser)!;

        Assert.NotSame(first, second);
        // Still in the cache after a weapon of the same type was created, so creation did not take
        // it out.
        Assert.Contains(first, Weapons._cachedWeapon[WeaponType.Laser]);
    }

    [Fact]
    public void WeaponsParkedByOneUnarmingGoAtTheNextSoManyGamesKeepOneSetParked()
    {
        var first = Supply(WeaponType.Laser, WeaponSlotType.Front);
        Weapons.UnarmedPlayerAllWeapons();
        Run(1);
        Assert.False(first.GameObject.IsDestroyed);
        // The baseline already includes the parked Laser. Later Lasers replace it one for one,
        // which is why only a Drill may be added to the count at the end.
        int objects = World.Current.Objects.Count;

        // Game after game, each with its own weapons, each taken off at the end.
        for (int game = 0; game < 5; game++)
        {
            Supply(WeaponType.Laser, WeaponSlotType.Front);
            Supply(WeaponType.Drill, WeaponSlotType.Left);
            // Taken off before the frame runs, so the weapons are never mounted during a step and
            // cannot add bullets to the object count.
            Weapons.UnarmedPlayerAllWeapons();
            Run(1);
        }

        Assert.True(first.GameObject.IsDestroyed);
        Assert.Single(Weapons._cachedWeapon[WeaponType.Laser]);
        Assert.Single(Weapons._cachedWeapon[WeaponType.Drill]);
        // The Drill parked last is the only one more than before the games.
        Assert.Equal(objects + CountTree(Weapons._cachedWeapon[WeaponType.Drill].Peek().GameObject), World.Current.Objects.Count);
    }

    /// <summary>
    /// Counts the object itself plus its descendants, because a parked weapon keeps its child
    /// objects in the world too. An object without children gives 1.
    /// </summary>
    private static int CountTree(GameObject root)
    {
        int n = 1;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            n += CountTree(root.Transform.GetChild(i).GameObject);
        return n;
    }

    [Fact]
    public void DefaultArmamentLeavesOneGradeOneVulcanInFront()
    {
        // Raised to grade 3 so that the grade 1 found afterwards can only belong to a fresh
        // Vulcan, not to this one left in place.
        Supply(WeaponType.Vulcan, WeaponSlotType.Front, 3);
        var laser = Supply(WeaponType.Laser, WeaponSlotType.Left);
        var drill = Supply(WeaponType.Drill, WeaponSlotType.Bottom);
        // Must be fetched before the default armament replaces it, since the slot no longer holds
        // it afterwards.
        var oldVulcan = Player.GetWeapon(WeaponType.Vulcan, WeaponSlotType.Front)!;

        Weapons.ArmedPlayerDefaultWeapon();

        var front = Player.GetWeapons(WeaponSlotType.Front);
        var vulcan = Assert.Single(front);
        Assert.Equal(WeaponType.Vulcan, vulcan._weaponType);
        Assert.Equal(1, vulcan.GetGrade());
        Assert.NotSame(oldVulcan, vulcan);
        Assert.Same(Player._weaponSlots[0], vulcan.Transform.Parent);
        foreach (var slot in new[] { WeaponSlotType.Left, WeaponSlotType.Right, WeaponSlotType.Bottom })
            Assert.Empty(Player.GetWeapons(slot));
        // The stripped weapons are parked inactive and unparented, by type.
        foreach (var parked in new Weapon[] { oldVulcan, laser, drill })
        {
            Assert.False(parked.GameObject.ActiveSelf);
            Assert.Null(parked.Transform.Parent);
            Assert.Contains(parked, Weapons._cachedWeapon[parked._weaponType]);
        }
    }

    [Fact]
    public void WithoutAShipNoWeaponIsMadeForTheDefaultArmament()
    {
        GameObject.Destroy(Player.GameObject);
        Run(1);

        Weapons.ArmedPlayerDefaultWeapon();

        // Inactive objects are searched as well, so a weapon that was made and then parked would
        // also be found.
        Assert.Null(GameObject.FindFirst<Weapon>(includeInactive: true));
    }

    [Theory]
    [InlineData(WeaponSlotType.Front, WeaponSlotType.Front, 2, 1)] // same slot: upgrade, no new weapon
    [InlineData(WeaponSlotType.Front, WeaponSlotType.Right, 1, 2)] // other slot: a second weapon of the type
    public void SupplyUpgradesWhatTheSlotHoldsAndAddsOtherwise(WeaponSlotType first, WeaponSlotType second, int grade, int weaponsOfType)
    {
        Weapons.SupplyWeapon(new WeaponSet(WeaponType.ShockWave, first));
        Weapons.SupplyWeapon(new WeaponSet(WeaponType.ShockWave, second));

        Assert.Equal(grade, Player.GetWeapon(WeaponType.ShockWave, first)!.GetGrade());
        int count = 0;
        for (var s = WeaponSlotType.Front; s < WeaponSlotType.Max; s++)
        {
            foreach (var w in Player.GetWeapons(s))
            {
                if (w._weaponType == WeaponType.ShockWave)
                    count++;
            }
        }
        Assert.Equal(weaponsOfType, count);
    }

    [Theory]
    [InlineData(WeaponType.Vulcan, 5)]
    [InlineData(WeaponType.Laser, 4)]
    [InlineData(WeaponType.LockonLeaser, 4)]
    public void SupplyAtTheMaximumGradeChangesNothing(WeaponType type, int max)
    {
        // Two supplies more than the maximum: seven for the Vulcan, six for the others. The
        // surplus must neither raise the grade nor mount a second copy.
        var weapon = Supply(type, WeaponSlotType.Front, max + 2);

        Assert.Equal(max, weapon.GetGrade());
        Assert.Single(Player.GetWeapons(WeaponSlotType.Front));
    }

    [Fact]
    public void NoSupplyWhenEverySlotIsFullAtTheMaximum()
    {
        // Four types fill a slot. Five supplies bring the Vulcan to its maximum of 5; the other
        // three stop at 4 and ignore the fifth.
        var types = new[] { WeaponType.Vulcan, WeaponType.Laser, WeaponType.Drill, WeaponType.Missile };
        for (var s = WeaponSlotType.Front; s < WeaponSlotType.Max; s++)
        {
            foreach (var t in types)
                Supply(t, s, 5);
        }

        Assert.Empty(Weapons.GetSupplyWeapon(3));
    }

    /// <summary>
    /// An empty last array means no restriction beyond the forbidden types. In the full slot,
    /// Vulcan 5 and Drill 4 are at their maximum, which leaves Laser and Missile. In the last case
    /// three weapons leave one place free, so the Drill upgrade and the six types not held there
    /// are all possible.
    /// </summary>
    public static TheoryData<string, (WeaponType Type, int Grade)[], WeaponType[], WeaponType[]> SupplyCases => new()
    {
        // name, Front's weapons (type, grade), types that must never be offered for Front, types that may only be offered
        { "Vulcan at its maximum in a free slot", new[] { (WeaponType.Vulcan, 5) }, new[] { WeaponType.Vulcan }, Array.Empty<WeaponType>() },
        { "full slot offers only its own upgrades",
          new[] { (WeaponType.Vulcan, 5), (WeaponType.Laser, 2), (WeaponType.Drill, 4), (WeaponType.Missile, 1) },
          Array.Empty<WeaponType>(), new[] { WeaponType.Laser, WeaponType.Missile } },
        { "free slot with two maxed types",
          new[] { (WeaponType.Laser, 4), (WeaponType.Blackhole, 4), (WeaponType.Drill, 1) },
          new[] { WeaponType.Laser, WeaponType.Blackhole }, Array.Empty<WeaponType>() },
    };

    [Theory]
    [MemberData(nameof(SupplyCases))]
    public void SupplyChoicesFollowTheSlotsContents(string name, (WeaponType Type, int Grade)[] front, WeaponType[] never, WeaponType[] only)
    {
        foreach (var (type, grade) in front)
            Supply(type, WeaponSlotType.Front, grade);
        // Make the other slots ineligible so every draw is for Front.
        var filler = new[] { WeaponType.FlameThrower, WeaponType.ShockWave, WeaponType.HomingMissile, WeaponType.LockonLeaser };
        // Four types at grade 4 both fill each slot and exhaust its upgrades. The Vulcan stays out
        // of the filler because its maximum is 5, so at 4 it would still be offered.
        for (var s = WeaponSlotType.Left; s < WeaponSlotType.Max; s++)
        {
            foreach (var t in filler)
                Supply(t, s, 4);
        }

        // Far more draws than candidates, so offers repeat and a candidate that never turns up
        // points to a selection error rather than chance.
        var offers = Weapons.GetSupplyWeapon(300);

        Assert.Equal(300, offers.Count);
        var seen = new HashSet<WeaponType>();
        foreach (var offer in offers)
        {
            Assert.Equal(WeaponSlotType.Front, offer._weaponSlot);
            Assert.DoesNotContain(offer._weaponType, never);
            if (only.Length > 0)
                Assert.Contains(offer._weaponType, only);
            seen.Add(offer._weaponType);
        }
        // Every candidate turns up over many draws: upgrades of what is held and new types alike.
        int expected = only.Length > 0 ? only.Length : 9 - never.Length;
        // Without a restriction the nine types less the forbidden ones must all appear: 8 in the
        // first case, 7 in the last.
        Assert.True(seen.Count == expected, name + ": saw " + string.Join(",", seen));
    }

    [Fact]
    public void AVulcanAtFourCanBeOfferedAndThenReachesFive()
    {
        var vulcan = Supply(WeaponType.Vulcan, WeaponSlotType.Front, 4);

        // The other three slots are empty and compete for the draws, so many are needed for the
        // Front Vulcan to come up.
        var offers = Weapons.GetSupplyWeapon(200);
        var pick = offers.Find(o => o._weaponType == WeaponType.Vulcan && o._weaponSlot == WeaponSlotType.Front);
        Assert.Equal(WeaponType.Vulcan, pick._weaponType);
        Weapons.SupplyWeapon(pick);

        // Read through the reference taken before the supply, which shows that the mounted Vulcan
        // itself was upgraded and not replaced.
        Assert.Equal(5, vulcan.GetGrade());
        Assert.Single(Player.GetWeapons(WeaponSlotType.Front));
    }
}
