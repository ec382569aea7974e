using System.Numerics;

namespace Platform.Core;

/// <summary>
/// A template: a named builder of an object tree. Copying it runs the builder; the handlers of the
/// new objects run only after the whole tree is built, so builders can set fields before creation.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null, bool active = true)
    {
        var world = World.Current;
        world.BeginBuild();
        GameObject root;
        try
        {
            root = _build();
            root.Name = Name;
            if (!active)
                root.SetActive(false);
            if (parent != null)
                root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        finally
        {
            world.EndBuild();
        }
        return root;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var root = Instantiate(parent, active);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>Runs the components' handlers of a tree built in place, as copying a template does.</summary>
    public static T Build<T>(Func<T> build)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            world.EndBuild();
        }
    }

    public override string ToString() => $"Prefab({Name})";
}
