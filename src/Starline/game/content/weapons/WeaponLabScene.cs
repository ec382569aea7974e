using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>
/// A test bench for the weapons: the ship in the lower middle of the battle view with one weapon of any type,
/// slot and grade, and a stream of enemies closing in from a ring outside the view.
/// Keys: T / Shift+T type, S slot, G grade, 1–5 grade, Space re-arm. The start selection comes from
/// <see cref="Preselect"/> or the STARLINE_LAB environment variable ("Laser:4", "Drill:2:Left").
/// </summary>
public static class WeaponLabScene
{
    public const string Name = "WeaponLab";
    public const string ENV_SELECTION = "STARLINE_LAB";
    public const string ENEMY_NAME = "LabEnemy";

    private static string? _preselect;

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>The selection the next build starts with, as "Type[:grade[:slot]]".</summary>
    public static void Preselect(string? selection) => _preselect = selection;

    /// <summary>Reads "Type[:grade[:slot]]"; false (and the defaults) for an unknown type or slot.</summary>
    public static bool TryParse(string? text, out WeaponType type, out int grade, out WeaponSlotType slot)
    {
        type = WeaponType.Vulcan;
        grade = 1;
        slot = WeaponSlotType.Front;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var parts = text.Split(':');
        if (!Enum.TryParse(parts[0].Trim(), true, out type) || type < 0 || type >= WeaponType.Max)
        {
            type = WeaponType.Vulcan;
            return false;
        }
        if (parts.Length > 1 && (!int.TryParse(parts[1], out grade) || grade < 1))
            grade = 1;
        if (parts.Length > 2 && (!Enum.TryParse(parts[2].Trim(), true, out slot) || slot < 0 || slot >= WeaponSlotType.Max))
            slot = WeaponSlotType.Front;
        return true;
    }

    public static void Build()
    {
        var selection = _preselect ?? Environment.GetEnvironmentVariable(ENV_SELECTION);
        if (selection != null && !TryParse(selection, out _, out _, out _))
            Log.Warning("Weapon lab: unknown selection '" + selection + "'; starting with the Vulcan.");
        TryParse(selection, out var type, out var grade, out var slot);

        if (!GameSpecData.Instance.IsParsed)
        {
            SpecData.Instance.SetData(1, GameSpecData.LoadDefaultDocument());
            GameSpecData.Instance.ParseData();
        }
        if (GameUserData.Instance.pd == null)
            GameUserData.Instance.SetDefaultData();
        CollisionLayers.Setup();

        var cameraObject = new GameObject("BattleCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.ClearColor = new Color(0.015f, 0.015f, 0.045f);
        cameraObject.AddComponent<CameraArea>();
        var settings = RenderSettings.Current;
        settings.Bloom = true;
        settings.AmbientLight = new Color(0.35f, 0.35f, 0.45f);

        var pool = new GameObject("ObjectPool").AddComponent<ObjectPool>();
        WeaponTemplates.AddPoolEntries(pool._prefabs);
        pool._prefabs.Add(new CachObjectInfo(LabArt.Enemy, ENEMY_NAME, 40));
        pool._prefabs.Add(new CachObjectInfo(LabArt.DeadFx, Fighter.DEAD_FX_NAME, 8));
        if (pool._enemyMaterials.Count == 0)
            pool._enemyMaterials.Add(LabArt.EnemyMaterial);

        var weapons = new GameObject("WeaponManager").AddComponent<WeaponManager>();
        WeaponTemplates.AddTo(weapons);

        var player = Prefab.Build(static () => LabArt.Ship());
        player.Transform.Position = new Vector3(0f, -2.5f, 0f);

        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.ShowInGameRendering(true);

        var lab = new GameObject("WeaponLab").AddComponent<WeaponLab>();
        lab._type = type;
        lab._grade = grade;
        lab._slot = slot;
        lab._label = LabArt.Label(new Vector3(0f, 7.2f, -2f));
    }
}
