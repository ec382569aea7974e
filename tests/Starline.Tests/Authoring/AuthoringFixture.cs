/*
 * Gives the authoring tests a fixed screen, an optional resources folder and short builders for
 * cameras, entry points, generators, path groups and enemies. The constructor sets the screen size
 * before a test creates its camera, and Dispose undoes the resource redirection before the base
 * fixture cleans up. The builders fill only the fields they take as arguments, so a test sets
 * waypoint counts and difficulty levels on the returned object itself.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Resources;

/// <summary>
/// Authoring tests run on a 9:16 picture with a camera of orthographic size 5 (a 5.625 × 10 rectangle
/// centred on the origin) and may point the resources at a temporary folder of their own.
/// </summary>
public abstract class AuthoringFixture : StarlineFixture
{
    private string? _resources;

    protected AuthoringFixture()
    {
        Screen.SetSize(540, 960);
    }

    public override void Dispose()
    {
        // The resources are pointed away from the temporary folder before it is deleted.
        ResourceStore.RootDirectory = "";
        if (_resources != null)
            Directory.Delete(_resources, recursive: true);
        base.Dispose();
    }

    /// <summary>A fresh, empty resources folder for this test.</summary>
    protected string TempResources()
    {
        // The folder is created once per test object, so later calls return the same one and a
        // test can write several stages into it.
        _resources ??= Directory.CreateTempSubdirectory("starline-stage-").FullName;
        ResourceStore.RootDirectory = _resources;
        return _resources;
    }

    /// <summary>
    /// Writes the text as given, without parsing it, so a test can also supply malformed stage
    /// data.
    /// </summary>
    protected void WriteStageText(int stageIndex, string text)
    {
        string file = Path.Combine(TempResources(), Stage.PathOf(stageIndex) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    protected static CameraArea CameraOfSize(float size = 5f)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        go.AddComponent<Camera>().OrthographicSize = size;
        return go.AddComponent<CameraArea>();
    }

    protected static PathStartPoint StartSet(params Vector3[] points)
    {
        // Each point becomes an object of its own, since the set holds transforms and not plain
        // positions. No arguments give an empty set.
        var set = new PathStartPoint { _points = new Transform?[points.Length] };
        for (int i = 0; i < points.Length; i++)
        {
            var go = new GameObject("StartPoint" + i);
            go.Transform.Position = points[i];
            set._points[i] = go.Transform;
        }
        return set;
    }

    /// <summary>
    /// Without a root the generator has no group to put path objects under; that is enough for
    /// tests that only ask for a line.
    /// </summary>
    protected static PathGenerator Generator(CameraArea area, LineCategory category = LineCategory.StartLine,
        PathStartPoint[]? startPoints = null, PathGroup? root = null)
    {
        var generator = new GameObject("PathGenerator").AddComponent<PathGenerator>();
        generator._camArea = area;
        generator._lineCategory = category;
        generator._startPoints = startPoints;
        generator._pathRoot = root;
        return generator;
    }

    protected static PathGroup Group(string name = "Group") => new GameObject(name).AddComponent<PathGroup>();

    /// <summary>A bare enemy (no physics, no renderer) for the path groups to send.</summary>
    protected static Enemy Fighter(string name = "Fighter") => new GameObject(name).AddComponent<Enemy>();

    protected static List<Point3> Points(params (float X, float Y)[] points)
    {
        var list = new List<Point3>(points.Length);
        foreach (var (x, y) in points)
            list.Add(new Point3(x, y, 0f));
        return list;
    }
}
