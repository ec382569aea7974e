using System.Numerics;
using Platform.Bullets;
using Platform.Core;

/// <summary>Templates, a hand-driven pattern and assertions shared by the bullet and shot tests.</summary>
internal static class BulletTestKit
{
    public const float Dt = 1f / 60f;

    public static Prefab Template(string name = "Bullet") => Template<PatternBullet>(name);

    public static Prefab Template<T>(string name = "Bullet") where T : PatternBullet, new() =>
        new(name, () =>
        {
            var go = new GameObject();
            go.AddComponent<T>();
            return go;
        });

    /// <summary>A controller object with patterns on child objects, built so that fields are set before its handlers run.</summary>
    public static ShotController Controller(Action<ShotController> setup, bool startOnEnable = true) =>
        Prefab.Build(() =>
        {
            var go = new GameObject("Controller");
            var ctrl = go.AddComponent<ShotController>();
            ctrl.m_startOnEnable = startOnEnable;
            setup(ctrl);
            return ctrl;
        });

    public static T Pattern<T>(ShotController? parent, Prefab? template, string name = "Pattern") where T : ShotPattern, new()
    {
        var go = new GameObject(name);
        if (parent != null)
            go.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        var pattern = go.AddComponent<T>();
        pattern.m_bulletPrefab = template;
        return pattern;
    }

    public static List<PatternBullet> Live()
    {
        var list = new List<PatternBullet>();
        BulletPool.Current.GetLiveBullets(list);
        return list;
    }
}
