/*
 * Builds a fixed grid of meshes in Start and turns each one in Update at its own rate. Without
 * meshes or a material Start returns early, the arrays stay empty and Update has nothing to do.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Bench;

/// <summary>A grid of turning enemy meshes, some glowing, all lit.</summary>
public sealed class BenchMeshField : Component
{
    private Transform[] _items = Array.Empty<Transform>();
    private Vector3[] _spins = Array.Empty<Vector3>();

    public int Count { get; set; } = 300;

    public Mesh[] Meshes { get; set; } = Array.Empty<Mesh>();

    public Material? Material { get; set; }

    protected override void Start()
    {
        if (Meshes.Length == 0 || Material == null)
            return;
        _items = new Transform[Count];
        _spins = new Vector3[Count];
        int columns = 15;
        // Rounds up so that a part-filled row counts: 300 items give 314 / 15 = 20 rows, spaced 15
        // / 20 = 0.75 apart.
        int rows = (Count + columns - 1) / columns;
        for (int i = 0; i < Count; i++)
        {
            int cx = i % columns, cy = i / columns;
            // RenderBenchRunner finds these objects by this exact name when it swaps in the boxes,
            // so change both together.
            var go = new GameObject("BenchMesh");
            go.Transform.SetParent(Transform, keepWorldPosition: false);
            go.Transform.LocalPosition = new Vector3(-4.2f + cx * 0.6f, -7.5f + cy * (15f / rows), 0.5f);
            go.Transform.LocalScale = new Vector3(0.45f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Meshes[i % Meshes.Length];
            r.SharedMaterial = Material;
            if (i % 5 == 0)
            {
                r.Material.EnableKeyword(Material.EmissionKeyword);
                r.Material.EmissionColor = new Color(0.6f, 0.1f, 0.2f);
            }
            _items[i] = go.Transform;
            // The cycles of 13 and 7 share no factor, so a pair of rates comes back only after 91
            // items.
            _spins[i] = new Vector3(20f + i % 13 * 5f, 30f + i % 7 * 9f, 0f);
        }
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < _items.Length; i++)
            _items[i].Rotate(_spins[i] * dt);
    }
}
