namespace Platform.Core;

/// <summary>
/// A node of the scene: a name, a tag, a layer, a transform and components. Made objects belong to
/// the current world at once; destroying one takes effect at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        World.Register(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index, 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
                return;
            _layer = value;
            // The physics world keeps each collider's layer; it hears of the change instead of asking every step.
            World.FindSystem<Physics2D.PhysicsWorld>()?.OnLayerChanged(this);
        }
    }

    public Transform Transform { get; }

    public World World { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Kept when the scene changes (services, music).</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>Left out of name and type searches; used for the engine's and the services' own objects.</summary>
    public bool Hidden { get; set; }

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            if (value)
                Transform.Driver?.Detach();
        }
    }

    private bool _isDestroyed;

    internal bool DestroyRequested;
    internal bool DeferredSync;

    internal int ComponentCount => _components.Count;

    internal Component ComponentAt(int index) => _components[index];

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        Transform.Driver?.Detach();
        bool was = _activeInHierarchy;
        _activeSelf = active;
        RefreshActiveInHierarchy(was);
    }

    /// <summary>Keeps this object (it must be a root) and its children across scene changes.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent != null)
            Transform.SetParent(null);
        SurvivesSceneChange = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c is T match)
                return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (!_components[i].IsDestroyed && _components[i] is T match)
                results.Add(match);
        }
    }

    /// <summary>Depth-first from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then up the chain of parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject == null || gameObject.IsDestroyed || gameObject.DestroyRequested)
            return;
        gameObject.DestroyRequested = true;
        gameObject.World.QueueDestroy(gameObject);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyRequested)
            return;
        component.DestroyRequested = true;
        component.GameObject.World.QueueDestroy(component);
    }

    /// <summary>The first live, visible object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    /// <summary>The first live component of this type on a visible object.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Current.FindComponent<T>(includeInactive);

    public override string ToString() => Name;

    internal void OnParentChanged(bool wasActiveInHierarchy) => RefreshActiveInHierarchy(wasActiveInHierarchy);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void AttachComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        // The physics world walks only objects it knows to have a trigger listener when it delivers contacts.
        if (component is Physics2D.ITriggerListener)
            World.FindSystem<Physics2D.PhysicsWorld>()?.OnListenerAdded(this);
    }

    private void RefreshActiveInHierarchy(bool wasActive)
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == wasActive && now == _activeInHierarchy)
            return;
        SetHierarchyState(now);
        if (now != wasActive)
            World.OnActivationChanged(this, now);
    }

    private void SetHierarchyState(bool active)
    {
        _activeInHierarchy = active;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            child.SetHierarchyState(active && child._activeSelf);
        }
    }
}
