using System.Diagnostics;
using Platform.Bullets;
using Platform.Core;
using Platform.Device;
using Platform.Time;
using Platform.Tweening;

namespace Bench.Soak;

/// <summary>
/// Reads the pools, the scene and the memory once a simulated minute of the "Main" scene (and each time the player
/// has the lobby in front of it: before the first game and after each), and closes the app when the soak's time is up.
/// </summary>
public sealed class SoakSampler : Behaviour
{
    private readonly List<SoakSample> _minutes = new();
    private readonly List<SoakSample> _lobbies = new();
    private float _began = float.NaN;
    private int _next = 1;
    private readonly HashSet<GameObject> _texts = new();

    public int Minutes { get; set; } = 30;

    public RoadPlayer? Player { get; set; }

    public IReadOnlyList<SoakSample> EachMinute => _minutes;

    public IReadOnlyList<SoakSample> EachLobby => _lobbies;

    public event Action<SoakSample>? Sampled;

    protected override void Start()
    {
        _began = GameTime.RealtimeSinceStartup;
        _minutes.Add(Take(0));
        if (Player != null)
            Player.LobbyShown += OnLobbyShown;
    }

    protected override void OnDestroy()
    {
        if (Player != null)
            Player.LobbyShown -= OnLobbyShown;
    }

    protected override void Update()
    {
        double minute = (GameTime.RealtimeSinceStartup - _began) / 60.0;
        if (minute < _next)
            return;
        var sample = Take(_next);
        _minutes.Add(sample);
        Sampled?.Invoke(sample);
        if (++_next > Minutes)
            DeviceInfo.Quit();
    }

    private void OnLobbyShown() => _lobbies.Add(Take((GameTime.RealtimeSinceStartup - _began) / 60.0));

    /// <summary>Scene objects outside every pool: not in the object pool's tree, not part of a pattern bullet or a damage text.</summary>
    private int CountUnpooled(ObjectPool? pool, InGameTextManager? texts)
    {
        _texts.Clear();
        if (texts != null)
        {
            foreach (var t in texts._cachDmgText)
                _texts.Add(t.GameObject);
            foreach (var t in texts._usingDmgText)
                _texts.Add(t.GameObject);
        }
        var objects = World.Current.Objects;
        int count = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            bool pooled = false;
            for (var t = objects[i].Transform; t != null && !pooled; t = t.Parent)
                pooled = (pool != null && t == pool.Transform) || _texts.Contains(t.GameObject) || t.GameObject.GetComponent<PatternBullet>() != null;
            if (!pooled)
                count++;
        }
        return count;
    }

    private SoakSample Take(double minute)
    {
        int live = 0, copies = 0;
        var pool = ObjectPool.Instance;
        if (pool != null)
        {
            live = pool._doingObjects.Count;
            copies = live;
            foreach (var queue in pool._cachedObjects.Values)
                copies += queue.Count;
        }
        var bullets = BulletPool.Existing;
        var texts = InGameTextManager.Instance;
        int unpooled = CountUnpooled(pool, texts);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return new SoakSample(
            minute,
            Player?.GamesEnded ?? 0,
            live,
            copies,
            bullets?.LiveCount ?? 0,
            bullets?.CreatedCount ?? 0,
            texts?._usingDmgText.Count ?? 0,
            texts?.MadeCount ?? 0,
            Tweens.ActiveCount,
            World.Current.Objects.Count,
            unpooled,
            heap / 1048576.0,
            self.WorkingSet64 / 1048576.0);
    }
}
