namespace Platform.Core;

/// <summary>
/// A piece of behaviour or data on a scene object. Lifecycle handlers run on the main thread:
/// <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> / <see cref="OnDisable"/>
/// on every change of active-and-enabled, <see cref="Start"/> once before the first update, the update
/// handlers every frame, <see cref="OnDestroy"/> when the object or component goes at the end of a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no update handlers; the object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            bool wasLive = IsActiveAndEnabled;
            _enabled = value;
            _gameObject?.World.OnComponentStateChanged(this, wasLive);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject != null && !IsDestroyed && _gameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The per-frame handlers (<see cref="Update"/>, <see cref="FixedUpdate"/>, <see cref="LateUpdate"/>) this
    /// component is called for, read once when it joins its world. Every component takes all three unless its
    /// class says otherwise; engine parts that a system steps (renderers, colliders, pooled bullets) take none.
    /// </summary>
    protected internal virtual FrameHooks FrameHooks => FrameHooks.All;

    /// <summary>Place in each per-frame pass, read once when the component joins: lower first, equal ones in creation order.</summary>
    protected internal virtual int UpdateOrder => 0;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableDelivered;
    internal bool StartQueued;
    internal bool DestroyRequested;
    internal int CreationOrder;
    internal FrameHooks Hooks;
    internal int Order;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void RunHandler(LifecyclePhase phase, bool flag)
    {
        switch (phase)
        {
            case LifecyclePhase.Awake: Awake(); break;
            case LifecyclePhase.Enable: OnEnable(); break;
            case LifecyclePhase.Disable: OnDisable(); break;
            case LifecyclePhase.Start: Start(); break;
            case LifecyclePhase.Update: Update(); break;
            case LifecyclePhase.Fixed: FixedUpdate(); break;
            case LifecyclePhase.Late: LateUpdate(); break;
            case LifecyclePhase.Destroy: OnDestroy(); break;
            case LifecyclePhase.Pause: OnApplicationPause(flag); break;
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    public override string ToString() => $"{(_gameObject == null ? "?" : _gameObject.Name)} ({GetType().Name})";
}

internal enum LifecyclePhase
{
    Awake,
    Enable,
    Disable,
    Start,
    Update,
    Fixed,
    Late,
    Destroy,
    Pause,
}
