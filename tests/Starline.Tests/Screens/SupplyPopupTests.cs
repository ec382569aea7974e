/*
 * Exercises the weapon offer popup on a full display rig: what it shows, how a choice is made, and
 * how it stops and restarts game time. Most tests open it through Open, whose callback counts
 * closings, then run frames in real time and tap cells or call the click handler. One test lets a
 * leader's death open it, which ties the choice to the start of the next wave. Real time and game
 * time must be kept apart here, because the popup brings GameTime.TimeScale to zero while it still
 * has to react and animate.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Time;

public class SupplyPopupTests : StarlineFixture
{
    private readonly DisplayRig _rig;
    /// <summary>
    /// Counts calls of the close callback, so a second call for the same choice would show up as 2.
    /// </summary>
    private int _closed;

    public SupplyPopupTests()
    {
        _rig = new DisplayRig();
        _rig.Manager.StartGame();
    }

    private void Open() => _rig.Supply.Show(() => _closed++);

    /// <summary>
    /// The second number is the offer taken, or -1 when none is. With taps 1, 2, 1 the last tap is
    /// a first tap again, because selecting 2 replaced the earlier selection. With 2, 2, 2, 0 the
    /// offer is taken at the second tap and the later ones must change nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, -1)]
    [InlineData(new[] { 0, 0 }, 0)]
    [InlineData(new[] { 1, 2, 2 }, 2)]
    [InlineData(new[] { 1, 2, 1 }, -1)]
    [InlineData(new[] { 2, 2, 2, 0 }, 2)]
    public void A_first_tap_selects_an_offer_and_a_second_tap_on_it_takes_it(int[] taps, int taken)
    {
        Open();
        // Copied before any tap, so the check at the end does not depend on what the popup does
        // with its own list when it closes.
        var offers = new List<WeaponSet>(_rig.Supply._weaponSet!);
        // Longer than the one-second slow-down, so the taps arrive when game time stands still.
        DisplayRig.RunReal(1.2f);

        foreach (int tap in taps)
            DisplayRig.Tap(Cell(tap));

        Assert.Equal(taken < 0 ? 0 : 1, _closed);
        if (taken < 0)
        {
            Assert.Equal(taps[^1], _rig.Supply._lastSelectedIndex);
            Assert.True(_rig.Supply._select!.ActiveSelf);
            // The marker stands on the selected offer, and stays there while frames are laid out and drawn.
            FrameLoop.Run(2);
            var markerRect = _rig.Supply._select.GetComponent<Platform.UI.RectTransform>()!;
            // Brings the rectangle up to date before its screen position is read; otherwise the
            // comparison could use an older layout.
            markerRect.ComputeNow();
            var marker = markerRect.ScreenRect.Center;
            var place = _rig.Supply._weaponShowcase[taps[^1]]!.ScreenRect.Center;
            Assert.Equal(place.X, marker.X, 1);
            Assert.Equal(place.Y, marker.Y, 1);
            // Selecting alone must not close anything: the three previews are still there and time
            // is still stopped.
            Assert.Equal(3, _rig.Supply._created3dUI.Count);
            Assert.Equal(0f, GameTime.TimeScale);
            return;
        }
        var offer = offers[taken];
        var weapon = _rig.Player.GetWeapon(offer._weaponType, offer._weaponSlot);
        Assert.NotNull(weapon);
        // Taking an offer removes the previews at once, while the return to full speed has only
        // begun.
        Assert.Empty(_rig.Supply._created3dUI);
        Assert.True(_rig.Supply._upTimeScale);
    }

    [Fact]
    public void Offers_show_their_weapon_slot_arrow_and_preview()
    {
        Open();
        var offers = _rig.Supply._weaponSet!;

        Assert.Equal(3, offers.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(offers[i]._weaponType.ToString(), _rig.Supply._weaponNames[i]!.Value);
            Assert.Equal(offers[i]._weaponSlot.ToString(), _rig.Supply._weaponDescs[i]!.Value);
            // The arrow is compared by the direction it gives the X axis, not by its raw rotation.
            // For Front the angle is 90 degrees, so the expected direction is (0, 1).
            float angle = PopupSupply.ArrowAngle(offers[i]._weaponSlot) * MathF.PI / 180f;
            var pointing = Vector3.Transform(Vector3.UnitX, _rig.Supply._directionArrows[i]!.Transform.LocalRotation);
            Assert.Equal(MathF.Cos(angle), pointing.X, 3);
            Assert.Equal(MathF.Sin(angle), pointing.Y, 3);
            var preview = _rig.Supply._created3dUI[i];
            Assert.Same(_rig.Supply._weaponShowcase[i]!.Transform, preview.Transform.Parent);
            Assert.Equal(-15f, preview.Transform.LocalPosition.Z);
            Assert.Equal("Preview_" + offers[i]._weaponType, preview.Name);
        }
        Assert.False(_rig.Supply._select!.ActiveSelf);
        Assert.True(_rig.Player._isImmortal);
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the positive X axis, so Right is 0 and Bottom
    /// is -90.
    /// </summary>
    [Theory]
    [InlineData(WeaponSlotType.Front, 90f)]
    [InlineData(WeaponSlotType.Left, 180f)]
    [InlineData(WeaponSlotType.Right, 0f)]
    [InlineData(WeaponSlotType.Bottom, -90f)]
    public void The_arrow_points_at_the_slot(WeaponSlotType slot, float angle) => Assert.Equal(angle, PopupSupply.ArrowAngle(slot));

    [Fact]
    public void With_nothing_to_offer_it_closes_at_once_and_leaves_the_time_scale_alone()
    {
        // Four weapons at their top grade in every slot: nothing can be added or raised.
        for (int s = 0; s < (int)WeaponSlotType.Max; s++)
        {
            // Whatever the slot already holds is removed first, so that it ends up with exactly
            // these four weapons.
            _rig.Player.GetWeapons((WeaponSlotType)s).Clear();
            for (int i = 0; i < 4; i++)
            {
                var weapon = Prefab.Build(() => new GameObject("Full").AddComponent<Weapon>());
                // The four values differ, so every slot holds one weapon of each type 0 to 3.
                weapon._weaponType = (WeaponType)i;
                _rig.Player.AttachWeapon(weapon, (WeaponSlotType)s, 4);
            }
        }

        Open();
        // Opening must not have started a slow-down that shows only in later frames, hence the
        // second of running before the time scale is read.
        DisplayRig.RunReal(1f);

        Assert.Equal(1, _closed);
        Assert.False(_rig.Supply.GameObject.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Empty(_rig.Supply._created3dUI);
        Assert.False(_rig.Player._isImmortal);
    }

    /// <summary>
    /// Each sample is taken after two steps of 0.1 seconds, so the scale moves by 0.2 per sample
    /// and needs five samples for the whole second. The steps count real time; measured in game
    /// time the ramp would slow itself down.
    /// </summary>
    [Fact]
    public void The_time_scale_ramps_down_over_one_real_second_and_up_over_one_after_the_choice()
    {
        Open();
        var down = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            FrameLoop.Step(0.1f);
            FrameLoop.Step(0.1f);
            down.Add(GameTime.TimeScale);
        }
        Series(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f }, down);

        // Frozen while the player decides, however long that takes.
        float frozen = GameTime.Time;
        DisplayRig.RunReal(3f);
        Assert.Equal(frozen, GameTime.Time);
        Assert.Equal(0, _closed);

        // Two calls on the same cell are needed: the first selects it and the second takes it and
        // fires the callback.
        _rig.Supply.OnClickCell(1);
        _rig.Supply.OnClickCell(1);
        Assert.Equal(1, _closed);
        var up = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            FrameLoop.Step(0.1f);
            FrameLoop.Step(0.1f);
            up.Add(GameTime.TimeScale);
        }
        Series(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, up);
        // The popup object has to stay active until the rise is over; by the fifth sample it is
        // switched off together with its content.
        Assert.False(_rig.Supply.GameObject.ActiveSelf);
        Assert.False(_rig.Supply._content!.ActiveSelf);

        // One more second of blinking protection, then the ship can be hit again.
        Assert.True(_rig.Player._isImmortal);
        DisplayRig.RunReal(1.2f);
        Assert.False(_rig.Player._isImmortal);
    }

    [Fact]
    public void A_choice_made_while_slowing_down_stops_the_slowing_and_speeds_up_again()
    {
        Open();
        // The choice falls 0.3 seconds into the slow-down, when the scale has not reached zero.
        // The next frame must show 0 with the slow-down flag cleared, and the rise then runs from
        // there to 1. If both ramps ran together they would pull the scale in opposite directions.
        FrameLoop.Step(0.3f);
        _rig.Supply.OnClickCell(0);
        _rig.Supply.OnClickCell(0);

        FrameLoop.Step(0.1f);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(_rig.Supply._downTimeScale);
        DisplayRig.RunReal(1.2f, 0.1f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(1, _closed);
    }

    /// <summary>
    /// Open is not used here, so the callback is the one the game itself passes. The wave number
    /// shows when it runs: it is still 1 after the selecting tap and becomes 2 after the tap that
    /// takes the offer.
    /// </summary>
    [Fact]
    public void A_leader_death_opens_the_popup_and_two_taps_start_the_next_wave_with_the_weapon()
    {
        _rig.KillUntilLeaderDies();
        Assert.True(_rig.Supply.GameObject.ActiveSelf);
        // Read before tapping, while the popup still holds the offers of this opening.
        var offer = _rig.Supply._weaponSet![2];
        DisplayRig.RunReal(1.2f);

        DisplayRig.Tap(Cell(2));
        Assert.Equal(1, _rig.Manager._waveNumber);
        DisplayRig.Tap(Cell(2));

        Assert.Equal(2, _rig.Manager._waveNumber);
        Assert.NotNull(_rig.Player.GetWeapon(offer._weaponType, offer._weaponSlot));
        DisplayRig.RunReal(1.2f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Cells are found by child name under the content object, so renaming Cell0 to Cell2 breaks
    /// these tests.
    /// </summary>
    private Platform.UI.Button Cell(int index) =>
        _rig.Supply._content!.Transform.Find("Cell" + index)!.GameObject.GetComponent<Platform.UI.Button>()!;

    /// <summary>
    /// Compares to four decimals, since a scale built up from many 0.1 steps is rarely an exact
    /// float.
    /// </summary>
    private static void Series(float[] expected, List<float> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], actual[i], 4);
    }
}
