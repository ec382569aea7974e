using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Draws the world's cameras in depth order, each with its renderers culled, sorted and batched, when a window
/// backend is installed (<see cref="Backend"/>); draws nothing headless. Runs first among the drawing
/// hooks (<see cref="DrawOrder"/>), so the interface and overlays draw over the 3-D picture. Also completes
/// screen captures once the frame is drawn.
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    /// <summary>The drawing hook order of the 3-D picture; the interface draws at a higher order, overlays higher still.</summary>
    public const int DrawOrder = 0;

    private static readonly Comparison<Camera> _cameraOrder = CompareCameras;

    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<Action<Texture2D?>> _captures = new();
    private readonly List<Action<Texture2D?>> _capturesRunning = new();
    private readonly RenderContext _context = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _cameraCounter;
    private int _particleSeeds;
    private bool _captureHooked;
    private Mesh? _skySphere;

    public override int Order => DrawOrder;

    public RenderSettings Settings { get; } = new();

    /// <summary>The window backend that draws this world; none headless, where nothing is drawn but everything else runs.</summary>
    public IRenderBackend? Backend { get; set; }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Quads and quad batches sent to the backend in the last frame.</summary>
    public int QuadsLastFrame { get; private set; }

    public int QuadBatchesLastFrame { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null, first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.CompareTag(Camera.MainCameraTag) && (tagged == null || c.Depth < tagged.Depth))
                    tagged = c;
                if (first == null || c.Depth < first.Depth)
                    first = c;
            }
            return tagged ?? first;
        }
    }

    /// <summary>True when the box is inside the view of an active camera that draws the layer.</summary>
    public bool IsVisibleToAnyCamera(in Bounds3D bounds, int layer)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if ((c.CullingMask & (1 << layer)) == 0)
                continue;
            if (InFrustum(bounds, c.ViewProjectionMatrix))
                return true;
        }
        return false;
    }

    internal int NextParticleSeed() => ++_particleSeeds;

    internal void AddRenderer(Renderer r)
    {
        if (r.RegistryIndex >= 0)
            return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r)
            return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].RegistryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void AddCamera(Camera c)
    {
        if (_cameras.Contains(c))
            return;
        c.RegistryOrder = ++_cameraCounter;
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void QueueCapture(Action<Texture2D?> done)
    {
        if (!_captureHooked)
        {
            _captureHooked = true;
            World.FrameDrawn += CompleteCaptures;
        }
        _captures.Add(done);
    }

    protected internal override void Draw()
    {
        DrawnLastFrame = 0;
        QuadsLastFrame = 0;
        QuadBatchesLastFrame = 0;
        var backend = Backend;
        if (backend == null)
            return;

        _sortedCameras.Clear();
        _sortedCameras.AddRange(_cameras);
        _sortedCameras.Sort(_cameraOrder);
        _context.ResetStats();
        for (int i = 0; i < _sortedCameras.Count; i++)
            DrawCamera(backend, _sortedCameras[i]);
        QuadsLastFrame = _context.QuadsSubmitted;
        QuadBatchesLastFrame = _context.BatchesSubmitted;
        backend.EndScene(Settings);
    }

    protected internal override void Shutdown()
    {
        if (_captureHooked)
            World.FrameDrawn -= CompleteCaptures;
        _captureHooked = false;
        // Whoever waits for a picture hears that none is coming.
        for (int i = 0; i < _captures.Count; i++)
            _captures[i](null);
        _captures.Clear();
    }

    private void DrawCamera(IRenderBackend backend, Camera camera)
    {
        var rect = camera.PixelRect;
        int px = (int)MathF.Round(rect.X), py = (int)MathF.Round(rect.Y);
        int pw = Math.Max(1, (int)MathF.Round(rect.X + rect.Width) - px);
        int ph = Math.Max(1, (int)MathF.Round(rect.Y + rect.Height) - py);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var viewProjection = view * projection;
        var info = new CameraDrawInfo(camera, view, projection, px, py, pw, ph, Settings);
        backend.BeginCamera(info);
        _context.Begin(backend, camera, info);

        if (camera.ClearFlags == CameraClearFlags.Skybox && Settings.Skybox is { } sky)
        {
            _skySphere ??= MeshBuilder.Sphere(1f, 48, 24, "SkySphere");
            float radius = (camera.NearClipPlane + camera.FarClipPlane) * 0.5f;
            var model = Matrix4x4.CreateScale(radius) *
                        Matrix4x4.CreateRotationY(-sky.GetFloat("_Rotation") * Mathx.Deg2Rad) *
                        Matrix4x4.CreateTranslation(info.Position);
            backend.DrawSky(_skySphere, sky, model);
        }

        var forward = _context.CameraForward;
        var position = info.Position;
        var frustum = new Frustum(viewProjection);
        float far = MathF.Max(camera.FarClipPlane, 1e-3f);
        int count = 0;
        int mask = camera.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0)
                continue;
            if (!r.TryGetBounds(out var bounds) || !frustum.Contains(bounds))
                continue;
            bool transparent = r.IsTransparent;
            float depth = Vector3.Dot(bounds.Center - position, forward) / far;
            ulong d = (ulong)(Math.Clamp(depth, 0f, 1f) * 0xFFFFFF);
            if (transparent)
                d = 0xFFFFFF - d; // far first
            ulong order = (ulong)(Math.Clamp(r.SortingOrder, short.MinValue, short.MaxValue) - short.MinValue);
            ulong key = (transparent ? 1UL << 63 : 0UL) | order << 47 | d << 23 | ((ulong)r.BatchKey & 0x7FFFFF);
            if (count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            _items[count++] = new DrawItem(r, key, r.Creation);
        }
        var items = _items.AsSpan(0, count);
        items.Sort();
        for (int i = 0; i < items.Length; i++)
            items[i].Renderer.Render(_context);
        _context.Flush();
        items.Clear();
        DrawnLastFrame += count;
        backend.EndCamera();
    }

    private void CompleteCaptures()
    {
        if (_captures.Count == 0)
            return;
        _capturesRunning.AddRange(_captures);
        _captures.Clear();
        Texture2D? picture = ScreenCapture.ReadScreen(World);
        for (int i = 0; i < _capturesRunning.Count; i++)
        {
            try
            {
                _capturesRunning[i](picture);
            }
            catch (Exception ex) when (!World.StrictMode)
            {
                Logging.Log.Error($"Screen capture handler failed: {ex}");
            }
        }
        _capturesRunning.Clear();
    }

    /// <summary>False only when all eight corners lie outside one clip plane.</summary>
    internal static bool InFrustum(in Bounds3D b, in Matrix4x4 viewProjection) => new Frustum(viewProjection).Contains(b);

    private static int CompareCameras(Camera a, Camera b)
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.RegistryOrder.CompareTo(b.RegistryOrder);
    }

    /// <summary>A renderer to draw, ordered by its key and then by creation (kept here, so sorting reads no renderer).</summary>
    private readonly struct DrawItem : IComparable<DrawItem>
    {
        public DrawItem(Renderer renderer, ulong key, int creation)
        {
            Renderer = renderer;
            Key = key;
            Creation = creation;
        }

        public Renderer Renderer { get; }

        public ulong Key { get; }

        public int Creation { get; }

        public int CompareTo(DrawItem other)
        {
            int c = Key.CompareTo(other.Key);
            return c != 0 ? c : Creation.CompareTo(other.Creation);
        }
    }

    /// <summary>
    /// The six clip planes of a view-projection (row vectors: clip = v * M), for testing boxes by their centre and
    /// half size: a box is outside a plane exactly when its corner furthest along the plane's normal is.
    /// </summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

        public Frustum(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            // Inside: -w <= x <= w, -w <= y <= w, -w <= z <= w.
            _left = c4 + c1;
            _right = c4 - c1;
            _bottom = c4 + c2;
            _top = c4 - c2;
            _near = c4 + c3;
            _far = c4 - c3;
        }

        public bool Contains(in Bounds3D b)
        {
            if (b.IsEmpty)
                return false;
            var center = (b.Min + b.Max) * 0.5f;
            var half = (b.Max - b.Min) * 0.5f;
            return !Outside(_left, center, half) && !Outside(_right, center, half) && !Outside(_bottom, center, half) &&
                   !Outside(_top, center, half) && !Outside(_near, center, half) && !Outside(_far, center, half);
        }

        private static bool Outside(in Vector4 plane, Vector3 center, Vector3 half)
        {
            float d = plane.X * center.X + plane.Y * center.Y + plane.Z * center.Z + plane.W;
            float r = MathF.Abs(plane.X) * half.X + MathF.Abs(plane.Y) * half.Y + MathF.Abs(plane.Z) * half.Z;
            return d + r < 0f;
        }
    }
}
