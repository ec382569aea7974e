/*
 * Checks the object pool, which keeps idle copies in one queue per name in _cachedObjects and
 * those handed out in _doingObjects. GetObject moves a copy from the first to the second and
 * ReleaseObject moves it back and deactivates it. MakePool registers templates and runs a frame so
 * that the first copies exist. The remaining tests cover filling to a requested count, unknown
 * names, releasing everything at once and the random choice of enemy materials.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

public class ObjectPoolTests : StarlineFixture
{
    /// <summary>
    /// Registrations must be in place before the step, because that frame's start-up reads them to
    /// build the queues.
    /// </summary>
    private static ObjectPool MakePool(params (string Key, string TemplateName)[] registrations)
    {
        var pool = new GameObject("Pool").AddComponent<ObjectPool>();
        foreach (var (key, templateName) in registrations)
            pool._prefabs.Add(new CachObjectInfo(new Prefab(templateName, () => new GameObject()), key));
        FrameLoop.Step();
        return pool;
    }

    [Fact]
    public void Copies_are_handed_out_oldest_first_and_new_ones_made_when_the_queue_runs_dry()
    {
        var pool = MakePool(("Fx", "ExplosionTemplate"));
        var first = pool.GetObject("Fx")!;
        // Start-up made a single copy, so this second request finds the queue empty and forces a
        // new one.
        var second = pool.GetObject("Fx")!;

        Assert.NotSame(first, second);
        // A copy handed out bears the pool key as its name, not the template's.
        Assert.Equal("Fx", first.Name);
        Assert.Equal("Fx", second.Name);
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.Equal(2, pool._doingObjects.Count);

        // Released in reverse order on purpose: second goes back first and so must come out first.
        // A stack would return the other one.
        pool.ReleaseObject("Fx", second);
        pool.ReleaseObject("Fx", first);
        Assert.False(first.ActiveSelf);
        Assert.Empty(pool._doingObjects);
        Assert.Equal(new[] { second, first }, pool._cachedObjects["Fx"].ToArray());
        Assert.Same(second, pool.GetObject("Fx"));
    }

    [Fact]
    public void Start_up_makes_one_idle_copy_per_name_and_refuses_a_second_registration()
    {
        // The second "A" is refused and logged, and the first registration stays in force, as the
        // name TemplateA shows.
        var pool = MakePool(("A", "TemplateA"), ("A", "TemplateB"), ("B", "TemplateB"));

        Assert.Single(pool._cachedObjects["A"]);
        Assert.Single(pool._cachedObjects["B"]);
        Assert.False(pool._cachedObjects["A"].Peek().ActiveSelf);
        Assert.Equal("TemplateA", pool._cachedObjects["A"].Peek().Name);
        Assert.True(Logged(LogLevel.Error, "Can't cache object. Already has same name in cachpool. name : A"));
    }

    [Fact]
    public void The_battle_fills_each_name_up_to_its_requested_count_so_a_burst_makes_nothing_new()
    {
        var pool = new GameObject("Pool").AddComponent<ObjectPool>();
        // The third argument is the requested number of copies; "B" leaves it out and gets one.
        pool._prefabs.Add(new CachObjectInfo(new Prefab("TA", () => new GameObject()), "A", 3));
        pool._prefabs.Add(new CachObjectInfo(new Prefab("TB", () => new GameObject()), "B"));
        // Without a GameManager start-up makes one copy per name; its presence brings the queues
        // up to the requested counts.
        new GameObject("GameManager").AddComponent<GameManager>();
        FrameLoop.Step();

        Assert.Equal(3, pool._cachedObjects["A"].Count);
        Assert.Single(pool._cachedObjects["B"]);
        int objects = World.Current.Objects.Count;
        var burst = new[] { pool.GetObject("A")!, pool.GetObject("A")!, pool.GetObject("A")! };
        // An unchanged world object count shows that all three requests were served from the
        // queue.
        Assert.Equal(objects, World.Current.Objects.Count);
        foreach (var copy in burst)
            pool.ReleaseObject("A", copy);

        // Filling tops up to the count instead of adding to it, so a second call on full queues
        // creates nothing.
        pool.FillRequested();
        Assert.Equal(objects, World.Current.Objects.Count);
    }

    [Fact]
    public void Unknown_names_are_logged_and_leave_the_object_alone()
    {
        var pool = MakePool(("A", "TemplateA"));
        var stranger = new GameObject("Stranger");

        Assert.Null(pool.GetObject("Nope"));
        // A refused release must not deactivate the object, since no queue would hold it and
        // nothing would hand it out again.
        pool.ReleaseObject("Nope", stranger);

        Assert.True(stranger.ActiveSelf);
        Assert.True(Logged(LogLevel.Error, "Nope is not supported to caching object."));
    }

    [Fact]
    public void Force_release_takes_back_everything_handed_out_and_nothing_else()
    {
        var pool = MakePool(("A", "TA"), ("B", "TB"));
        // Nothing is out yet, so the call must leave the idle copies as they are.
        pool.ForceReleaseAll();
        Assert.Empty(pool._doingObjects);
        Assert.Single(pool._cachedObjects["A"]);

        var a1 = pool.GetObject("A")!;
        var a2 = pool.GetObject("A")!;
        var b = pool.GetObject("B")!;
        // a1 is already back when the forced release runs. Queueing it again would make three
        // entries for "A", and the same copy could then be handed to two users.
        pool.ReleaseObject("A", a1);
        pool.ForceReleaseAll();

        Assert.Empty(pool._doingObjects);
        Assert.False(a2.ActiveSelf || b.ActiveSelf);
        Assert.Equal(2, pool._cachedObjects["A"].Count);
        Assert.Single(pool._cachedObjects["B"]);
    }

    [Fact]
    public void Each_material_getter_picks_evenly_from_its_own_list_only()
    {
        var pool = MakePool();
        var lists = new[] { pool._enemyMaterials, pool._enemyLeaderMaterials, pool._enemyBossMaterials };
        // Names such as M02 combine list and position, so the nine materials are distinct and a
        // pick from the wrong list shows up.
        for (int l = 0; l < lists.Length; l++)
            for (int m = 0; m < 3; m++)
                lists[l].Add(new Material("M" + l + m));
        // Must stay in the same order as the lists above, because both are indexed by l.
        var getters = new Func<Material>[] { pool.GetEnemyMaterial, pool.GetEnemyLeaderMaterial, pool.GetEnemyBossMaterial };

        for (int l = 0; l < getters.Length; l++)
        {
            var counts = new Dictionary<Material, int>();
            for (int i = 0; i < 3000; i++)
            {
                var picked = getters[l]();
                counts[picked] = counts.GetValueOrDefault(picked) + 1;
            }
            Assert.Equal(3, counts.Count);
            foreach (var (material, count) in counts)
            {
                Assert.Contains(material, lists[l]);
                // Even picking gives about 1000 of 3000 draws each, with a standard deviation near
                // 26, so a margin of 150 practically never fails by chance but catches a skewed
                // choice.
                Assert.InRange(count, 850, 1150);
            }
        }
    }
}
