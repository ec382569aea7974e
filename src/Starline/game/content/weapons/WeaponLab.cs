/*
 * Runs the weapon test bench from its Update loop. Key presses only change the selection and clear
 * a flag; one check after them then strips the player and mounts the chosen weapon again. The same
 * loop spawns enemies from the pool, stops those that come close and returns dead ones. An enemy's
 * death callback takes it off the game manager's list at once but only queues it for the pool, and
 * the queue is emptied at the end of Update.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Time;

/// <summary>
/// Drives the weapon lab: mounts the selected weapon, switches type, slot and grade by key, and keeps a
/// stream of enemies closing in from a ring just outside the view.
/// </summary>
public class WeaponLab : Behaviour
{
    public const int MAX_ENEMIES = 36;
    public const float SPAWN_INTERVAL = 0.3f;

    /// <summary>Enemies stop this far from the ship, so the weapons' reach stays in view.</summary>
    public const float HOLD_RADIUS = 4.2f;

    internal WeaponType _type;
    internal int _grade = 1;
    internal WeaponSlotType _slot;
    internal Platform.Rendering.TextMesh? _label;

    private readonly List<Enemy> _released = new();
    private Action<Enemy>? _onDeath;
    private float _spawnTicker;
    /// <summary>
    /// False asks the next check in Update to mount the weapon again, so several keys pressed in
    /// one frame cost a single re-arm.
    /// </summary>
    private bool _armed;

    protected override void Start()
    {
        // Must be set before the first Spawn, which copies it into each enemy. Keeping one
        // delegate avoids making a new one per spawn.
        _onDeath = OnEnemyDeath;
        // A first wave already in view, so every weapon has something to shoot at once.
        for (int i = 0; i < 14; i++)
        {
            float a = (i / 14f) * MathF.PI * 2f;
            // The radii vary with the index to break up the ring: 4, 5 or 6 across and 5 or 6.5
            // up, round the point y = -2.5 where the lab scene places the ship.
            Spawn(new Vector3(MathF.Cos(a) * (4f + (i % 3)), -2.5f + MathF.Sin(a) * (5f + (i % 2) * 1.5f), 0f));
        }
        Arm();
    }

    protected override void Update()
    {
        bool shift = InputState.GetKey(Key.LeftShift) || InputState.GetKey(Key.RightShift);
        if (InputState.GetKeyDown(Key.T))
        {
            // Adding Max before the remainder keeps a backward step from going negative: from 0,
            // (0 - 1 + Max) % Max gives Max - 1, the last type.
            int next = ((int)_type + (shift ? -1 : 1) + (int)WeaponType.Max) % (int)WeaponType.Max;
            _type = (WeaponType)next;
            _grade = Math.Min(_grade, MaxGrade(_type));
            _armed = false;
        }
        if (InputState.GetKeyDown(Key.S))
        {
            _slot = (WeaponSlotType)(((int)_slot + 1) % (int)WeaponSlotType.Max);
            _armed = false;
        }
        if (InputState.GetKeyDown(Key.G))
        {
            _grade = _grade >= MaxGrade(_type) ? 1 : _grade + 1;
            _armed = false;
        }
        for (int g = 1; g <= 5; g++)
        {
            // Relies on the digit keys having consecutive values. A digit above the type's limit
            // selects its highest grade.
            if (InputState.GetKeyDown(Key.D0 + g))
            {
                _grade = Math.Min(g, MaxGrade(_type));
                _armed = false;
            }
        }
        if (InputState.GetKeyDown(Key.Space))
            _armed = false;
        if (!_armed)
            Arm();

        _spawnTicker += GameTime.DeltaTime;
        var manager = GameManager.Instance;
        // The ticker is reset only by a spawn. At the enemy limit it keeps growing, so a
        // replacement appears on the first Update that finds room.
        if (_spawnTicker >= SPAWN_INTERVAL && manager != null && manager._enemies.Count < MAX_ENEMIES)
        {
            _spawnTicker = 0f;
            float a = GameRandom.Range(0f, MathF.PI * 2f);
            Spawn(new Vector3(MathF.Cos(a) * 7f, MathF.Sin(a) * 10f, 0f));
        }
        var player = Player.Instance;
        if (manager != null && player != null)
        {
            var centre = player.Transform.Position;
            var enemies = manager._enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                // Compares squares to spare a root: 4.2 squared is 17.64. An enemy stopped here is
                // not set moving again by this loop; Spawn gives the speed back when the object is
                // reused.
                if (Vector3.DistanceSquared(enemies[i].Transform.Position, centre) < HOLD_RADIUS * HOLD_RADIUS)
                    enemies[i]._mvSpeed = 0f;
            }
        }
        for (int i = 0; i < _released.Count; i++)
            ObjectPool.Instance?.ReleaseObject(WeaponLabScene.ENEMY_NAME, _released[i].GameObject);
        _released.Clear();
    }

    private static int MaxGrade(WeaponType type) => type == WeaponType.Vulcan ? VulcanLauncher.MAX_GRADE : 4;

    private void Arm()
    {
        // Set before the manager is looked up, so a missing manager is not tried again every frame
        // but only after the next key press.
        _armed = true;
        var weapons = WeaponManager.Instance;
        if (weapons == null)
            return;
        weapons.UnarmedPlayerAllWeapons();
        // The start selection is parsed without an upper limit on the grade, so "Laser:9" arrives
        // here as 9 and is mounted as 4.
        int grade = Math.Clamp(_grade, 1, MaxGrade(_type));
        // The grade is built up by supplying the same weapon repeatedly, three calls for grade 3.
        // This only adds up correctly because everything was unmounted first.
        for (int i = 0; i < grade; i++)
            weapons.SupplyWeapon(_type, _slot);
        if (_label != null)
            _label.Text = _type + "  grade " + grade + "  " + _slot + "\nT type  S slot  G grade";
    }

    /// <summary>
    /// Takes an enemy from the pool and sets its fields before Sortie, since a reused object may
    /// still carry a speed of 0 and a cleared death callback from its last life. Without an enemy
    /// or a manager nothing is spawned.
    /// </summary>
    private void Spawn(Vector3 position)
    {
        var enemy = ObjectPool.Instance?.GetObject<Enemy>(WeaponLabScene.ENEMY_NAME);
        var manager = GameManager.Instance;
        if (enemy == null || manager == null)
            return;
        enemy.Transform.Position = position;
        enemy._hpMax = 120;
        enemy._mvSpeed = 0.9f;
        enemy._homingAngleSpeed = 40f;
        enemy._attkPower = 1;
        enemy._deathDelegate = _onDeath;
        enemy.Sortie();
        manager._enemies.Add(enemy);
    }

    private void OnEnemyDeath(Enemy enemy)
    {
        // Cleared first, so a second death report finds no handler and the enemy cannot be queued
        // for release twice.
        enemy._deathDelegate = null;
        GameManager.Instance?._enemies.Remove(enemy);
        // Given back after the frame's contacts, not inside them.
        _released.Add(enemy);
    }
}
