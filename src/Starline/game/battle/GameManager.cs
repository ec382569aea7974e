/*
 * Drives a game from StartGame to EndGame through the wave counters and the state. Update sends
 * normal enemies until the wave's quota is met, then one leader or boss, and waits. That closer's
 * death comes back through OnDeathEnemy: a boss leads straight to NextWave, a leader goes by way
 * of the supply popup. Sent enemies stay in one list, which the target queries search and which
 * ResetData empties into the pool.
 */
using System.Collections;
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Logging;
using Platform.Routines;
using Platform.Time;

/// <summary>
/// Runs one game: numbers the waves, sends normal enemies at the wave's interval and closes each wave
/// with a leader (a boss every thirtieth wave), adds gold and score per kill, calls the supply after a
/// leader's death and ends the game when the ship is destroyed. Also answers target queries.
/// </summary>
public class GameManager : SceneSingleton<GameManager>
{
    public const int BOSS_SORTIE_WAVE_STEP = 30;
    public const int SUPPLY_WAVE_STEP = 1;

    public event Action<int>? NextWaveMsgHandler;
    public event Action<int>? ScoreChangeHander;
    public event Action<int>? GoldChangeHander;
    public event GameEndDelegate? GameEndHanler;

    internal TextureScroller? _background;
    /// <summary>
    /// Zero between games; NextWave raises it, so the first wave is 1.
    /// </summary>
    internal int _waveNumber;
    internal float _waveTime;
    internal int _waveEnemyCountMax;
    /// <summary>
    /// Normal enemies sent in this wave; leaders and bosses are not counted.
    /// </summary>
    internal int _waveEnemyCount;
    internal float _waveLevel = 1f;
    /// <summary>
    /// Last wave whose normal enemies come from the top edge alone.
    /// </summary>
    internal int _easyWaveNumber = 2;
    internal bool _sortiedBoss;
    /// <summary>
    /// Seconds between two normal enemies.
    /// </summary>
    internal float _sortieTime = 1f;
    internal readonly List<Enemy> _enemies = new(256);
    internal EnemyData _defaultEnemyData = new();
    internal GameState _state = GameState.Stop;
    internal float _sortieTickTimer;
    internal readonly List<Vector3> _startPoints = new(130);
    internal readonly List<Vector3> _easyPoints = new(20);
    /// <summary>
    /// The part of the view the ship is kept inside by CalibratePosition.
    /// </summary>
    internal Rect2D _freeZone;
    internal EnemyDummy? _dummyEnemy;
    internal int _droppedGold;
    internal int _score;
    internal bool _isRenderingInGame;

    // Squared distance beyond which no enemy counts as near.
    private const float NEAR_ENEMY_BOUND = 100000f;

    // Made once so that sending an enemy or starting a game allocates no delegate.
    private readonly Action<Enemy> _onDeathEnemy;
    private readonly Action _onDeathPlayer;
    private readonly Action _onCompleteSupply;

    // The "Rand:" log lines by index, each built once: homing weapons ask for a random target every frame.
    private string[] _randLines = new string[64];

    public GameManager()
    {
        _onDeathEnemy = OnDeathEnemy;
        _onDeathPlayer = OnDeathPlayer;
        _onCompleteSupply = OnCompleteSupply;
    }

    public GameState State => _state;

    public int WaveNumber => _waveNumber;

    public int Score => _score;

    public int DroppedGold => _droppedGold;

    /// <summary>The live enemies, in order of sending.</summary>
    public IReadOnlyList<Enemy> Enemies => _enemies;

    // The zone is known before the first game, so a drag in between keeps the ship where the player puts it.
    protected override void Start()
    {
        ObjectPool.Instance?.FillRequested();
        BuildStartPoints();
        SetFreeZone();
    }

    protected override void Update()
    {
        if (_state != GameState.Play)
            return;
        if (_waveEnemyCount >= _waveEnemyCountMax)
        {
            if (!_sortiedBoss)
            {
                // Waves 30, 60 and so on close with a boss, the others with a leader.
                if (_waveNumber % BOSS_SORTIE_WAVE_STEP == 0)
                    SortieBoss();
                else
                    SortieLeader();
            }
            // Nothing more is sent until the closer's death leads to NextWave.
            return;
        }
        _sortieTickTimer += GameTime.DeltaTime;
        if (_sortieTime <= _sortieTickTimer)
        {
            // Time beyond the interval is dropped, so a long frame sends one enemy, not several.
            _sortieTickTimer = 0f;
            SortieEnemy();
        }
    }

    public void StartGame()
    {
        var player = Player.Instance;
        // EndGame removes this handler, so a running game must be ended before another start, or
        // the ship's death would be handled twice.
        if (player != null)
            player.OnDeathHandler += _onDeathPlayer;
        ResetData();
        LoadData();
        SetFreeZone();
        player?.StartGame();
        // Must follow ResetData, which sets the state to Stop.
        _state = GameState.Play;
        WeaponManager.Instance?.ArmedPlayerDefaultWeapon();
        NextWave();
    }

    public void EndGame(bool isForceEnd)
    {
        WeaponManager.Instance?.UnarmedPlayerAllWeapons();
        var player = Player.Instance;
        player?.EndGame();
        if (player != null)
            player.OnDeathHandler -= _onDeathPlayer;
        // Raised before ResetData, which zeroes the three values passed here. A forced end, as in
        // a restart, raises nothing.
        if (!isForceEnd)
            GameEndHanler?.Invoke(_waveNumber, _score, _droppedGold);
        _state = GameState.Stop;
        ResetData();
        BulletPool.Existing?.ReleaseAll();
        ObjectPool.Instance?.ForceReleaseAll();
        // A game ended while paused would otherwise leave time standing still.
        GameTime.TimeScale = 1f;
    }

    public void PauseGame()
    {
        _state = GameState.Pause;
        GameTime.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        // Outside a pause this does nothing, so a late call can't bring an ended game back to
        // Play.
        if (_state != GameState.Pause)
            return;
        _state = GameState.Play;
        GameTime.TimeScale = 1f;
    }

    public void RestartGame()
    {
        EndGame(true);
        StartGame();
    }

    public void ResetData()
    {
        _droppedGold = 0;
        _score = 0;
        _waveNumber = 0;
        _state = GameState.Stop;
        Player.Instance?.ResetPlayer();
        var pool = ObjectPool.Instance;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            // Disable instead of a kill keeps OnDeathEnemy out of it, so the list doesn't change
            // during the loop and no reward is paid.
            enemy.Disable();
            pool?.ReleaseObject(enemy.Name, enemy.GameObject);
        }
        _enemies.Clear();
        ScoreChangeHander?.Invoke(0);
        GoldChangeHander?.Invoke(0);
    }

    /// <summary>
    /// Sets the name only; Sortie takes the attack speed and turn rate from this record and the
    /// other stats from the spec row.
    /// </summary>
    public void LoadData() => _defaultEnemyData._name = "Enemy_09";

    public void SetFreeZone()
    {
        var camera = CameraRect();
        // The bottom margin is the larger one: a view from -5 to 5 in height leaves -4.3 to 4.4.
        _freeZone = Rect2D.MinMax(camera.XMin + 0.6f, camera.YMin + 0.7f, camera.XMax - 0.6f, camera.YMax - 0.6f);
    }

    /// <summary>
    /// Clamps x and y to the free zone, edges included, and leaves z alone.
    /// </summary>
    public Vector3 CalibratePosition(Vector3 position)
    {
        var zone = _freeZone;
        if (position.X < zone.XMin)
            position.X = zone.XMin;
        else if (position.X > zone.XMax)
            position.X = zone.XMax;
        if (position.Y < zone.YMin)
            position.Y = zone.YMin;
        else if (position.Y > zone.YMax)
            position.Y = zone.YMax;
        return position;
    }

    public void NextWave()
    {
        var b = GameSpecData.Instance._balance;
        // Leaving here keeps the old wave number and counters untouched.
        if (b == null)
        {
            Log.Error("No balance record: the wave can't begin.");
            return;
        }
        _waveEnemyCount = 0;
        _sortiedBoss = false;
        int n = _waveNumber + 1;
        _waveNumber = n;
        // Whole steps only: with TimeValue2 at 10, wave 25 has 2 steps and so gets TimeValue3 plus
        // three times TimeValue1 seconds. A zero divisor counts as no steps.
        int steps = b.TimeValue2 != 0 ? n / b.TimeValue2 : 0;
        _waveTime = b.TimeValue3 + b.TimeValue1 * (steps + 1);
        _waveEnemyCountMax = Mathx.RoundToInt(b.ECount1 * _waveTime + n / b.ECount2);
        _waveLevel = b.DiffLv * (n - 1) + b.DiffWave2 * Mathx.RoundToInt(n / b.DiffWave1);
        // Spreads the quota evenly over the wave: 30 seconds and 15 enemies give one every 2
        // seconds.
        _sortieTime = _waveTime / _waveEnemyCountMax;
        // Comes last, so listeners that read the manager see the new wave's values.
        NextWaveMsgHandler?.Invoke(n);
    }

    public void SortieEnemy()
    {
        var points = _waveNumber > _easyWaveNumber ? _startPoints : _easyPoints;
        // Counted only when an enemy was really sent; a failed try is repeated after the next
        // interval.
        if (Sortie(EnemyType.normal, points, 1f))
            _waveEnemyCount++;
    }

    public void SortieLeader()
    {
        // Raised so that Update doesn't send another closer on the next frame.
        _sortiedBoss = true;
        Sortie(EnemyType.leader, _easyPoints, 2.5f);
    }

    public void SortieBoss()
    {
        _sortiedBoss = true;
        Sortie(EnemyType.boss, _easyPoints, 1f);
    }

    public void OnDeathEnemy(Enemy enemy)
    {
        if (_enemies.Contains(enemy))
        {
            // Cleared so that further hits on this enemy can't report its death and pay for it
            // again.
            enemy._deathDelegate = null;
            _enemies.Remove(enemy);
            ObjectPool.Instance?.ReleaseObject(enemy.Name, enemy.GameObject);
        }
        // The enemy's kind decides how the game goes on; a normal enemy's death only pays.
        var type = enemy._enemyType;
        if (type == EnemyType.boss)
            NextWave();
        else if (type == EnemyType.leader)
            CallSupply();
        _droppedGold += MyUtil.DropGold(type, _waveNumber, _waveEnemyCountMax);
        _score += MyUtil.GetScore(type, _waveNumber);
        ScoreChangeHander?.Invoke(_score);
        GoldChangeHander?.Invoke(_droppedGold);
    }

    public void OnDeathPlayer() => EndGame(false);

    public void CallSupply()
    {
        var popup = PopupSupply.Instance;
        if (popup != null)
            popup.Show(_onCompleteSupply);
    }

    /// <summary>
    /// The supply popup gets this as its callback, so the wave after a leader waits for the player
    /// to finish there.
    /// </summary>
    public void OnCompleteSupply() => NextWave();

    /// <summary>The nearest live enemy within the search bound; the lobby's dummy while the battle is hidden.</summary>
    public Fighter? GetNearEnemy(Vector3 datumPoint)
    {
        if (!_isRenderingInGame && _dummyEnemy != null)
            return _dummyEnemy;
        // Compared as squares, so the bound is about 316 units. On a tie the enemy sent earlier
        // wins, and with none in range the answer is null.
        float best = NEAR_ENEMY_BOUND;
        Enemy? nearest = null;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            float d = MyUtil.DistanceNoSqrt(enemy.Transform.Position, datumPoint);
            if (d < best)
            {
                best = d;
                nearest = enemy;
            }
        }
        return nearest;
    }

    public Fighter? GetRandomEnemy()
    {
        if (!_isRenderingInGame && _dummyEnemy != null)
            return _dummyEnemy;
        if (_enemies.Count == 0)
            return null;
        int index = GameRandom.Range(0, _enemies.Count);
        Log.Debug(RandLine(index));
        return _enemies[index];
    }

    public void ShowInGameRendering(bool Show)
    {
        CameraArea.Instance?.GameObject.SetActive(Show);
        _background?.GameObject.SetActive(Show);
        PNLoading.Instance?.Hide(null);
        // The target queries read this flag to choose between the dummy and live enemies.
        _isRenderingInGame = Show;
    }

    /// <summary>
    /// Wave 1 gives the default value. A default of 10 in wave 5 at level 0.5 gives 10 * 4 * 0.5 +
    /// 10 = 30; fractions are cut off, not rounded.
    /// </summary>
    public int CalculateEnemyAttack(int defaultAttack, int waveNumber, float waveLevel) =>
        (int)((float)(defaultAttack * (waveNumber - 1)) * waveLevel + defaultAttack);

    public int CalculateEnemyHP(int defaultHP, int waveNumber, float waveLevel) =>
        (int)((float)(defaultHP * (waveNumber - 1)) * waveLevel + defaultHP);

    /// <summary>
    /// The routine runs on this manager, so the target itself can be inactive during the wait.
    /// </summary>
    public void ReserveActivationObject(GameObject target, float reseveTime) =>
        StartRoutine(ActivateLater(target, reseveTime));

    private static IEnumerator ActivateLater(GameObject target, float seconds)
    {
        yield return Wait.Seconds(seconds);
        target.SetActive(true);
    }

    private string RandLine(int index)
    {
        // At least doubles, so index 64 grows the array from 64 to 128, while a jump to 300 makes
        // it 301.
        if (index >= _randLines.Length)
            Array.Resize(ref _randLines, Math.Max(index + 1, _randLines.Length * 2));
        return _randLines[index] ??= "Rand:" + index;
    }

    /// <summary>
    /// Takes a random row of the kind, equips a pooled enemy from it and sends it from a random
    /// point; false means nothing was sent.
    /// </summary>
    private bool Sortie(EnemyType kind, List<Vector3> points, float scale)
    {
        var rows = GameSpecData.Instance._enemySpec[kind];
        var pool = ObjectPool.Instance;
        if (rows.Count == 0 || pool == null || points.Count == 0)
        {
            Log.Error(rows.Count == 0 ? "No enemy row of kind " + kind + "." : "No object pool or entry points for a sortie.");
            return false;
        }
        var row = rows[GameRandom.Range(0, rows.Count)];
        var enemy = pool.GetObject<Enemy>(row.ResName);
        if (enemy == null)
            return false;
        // The name doubles as the pool key when the enemy is released, so it must match the name
        // it was fetched by.
        enemy.Name = row.ResName;
        enemy._enemyType = kind;
        enemy._mvSpeed = row.MoveSpeed;
        enemy._attkSpeed = _defaultEnemyData._attkSpeed;
        enemy._attkPower = CalculateEnemyAttack(row.Attack, _waveNumber, _waveLevel);
        enemy._hpMax = CalculateEnemyHP(row.HP, _waveNumber, _waveLevel);
        enemy._hp = enemy._hpMax;
        enemy._homingAngleSpeed = _defaultEnemyData._homingAngleSpeed;
        if (enemy._renderere != null)
        {
            // Set before enemy.Sortie, whose Init makes or reuses the enemy's own copy of this
            // material.
            enemy._renderere.SharedMaterial = kind switch
            {
                EnemyType.leader => pool.GetEnemyLeaderMaterial(),
                EnemyType.boss => pool.GetEnemyBossMaterial(),
                _ => pool.GetEnemyMaterial(),
            };
        }
        enemy.Transform.Position = points[GameRandom.Range(0, points.Count)];
        enemy._deathDelegate = _onDeathEnemy;
        enemy.Sortie();
        _enemies.Add(enemy);
        // Set on every sortie, because a pooled object may still have the 2.5 scale of an earlier
        // leader.
        enemy.Transform.LocalScale = new Vector3(scale, scale, scale);
        return true;
    }

    private void BuildStartPoints()
    {
        _startPoints.Clear();
        _easyPoints.Clear();
        var camera = CameraRect();
        // One unit outside the view, so enemies enter from off screen.
        var r = Rect2D.MinMax(camera.XMin - 1f, camera.YMin - 1f, camera.XMax + 1f, camera.YMax + 1f);
        float w = r.Width;
        for (int i = 0; i < 20; i++)
        {
            // Steps of 5% of the width, the last at 95%. Top and bottom give 40 points, and the
            // top ones are also the easy points.
            float x = r.XMin + 0.05f * w * i;
            _startPoints.Add(new Vector3(x, r.YMin, 0f));
            _startPoints.Add(new Vector3(x, r.YMax, 0f));
            _easyPoints.Add(new Vector3(x, r.YMax, 0f));
        }
        for (int i = 0; i < 45; i++)
        {
            // The side step depends on the width too, so the 45 points climb from the bottom to
            // 1.1 widths above it. They bring the total to 130.
            float y = r.YMin + 0.025f * w * i;
            _startPoints.Add(new Vector3(r.XMin, y, 0f));
            _startPoints.Add(new Vector3(r.XMax, y, 0f));
        }
    }

    /// <summary>
    /// Without a camera area this is an empty rectangle at the origin.
    /// </summary>
    private static Rect2D CameraRect() => CameraArea.Instance?.CameraRect ?? default;
}
