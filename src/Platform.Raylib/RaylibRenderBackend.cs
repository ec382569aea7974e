using System.Diagnostics;
using System.Numerics;
using System.Text;
using Platform.Core;
using Platform.Rendering;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Platform.Raylib;

/// <summary>
/// Draws the render system's output with raylib: meshes with the lit and unlit shaders, batched quads straight
/// from their vertex spans, text with raylib fonts, and a bloom pass over the 3-D picture. The picture goes into a
/// picture-sized render texture only when the glow pass needs one to read; otherwise it is drawn straight into
/// its place in the window, which saves drawing every pixel twice (a read-back then reads the window).
/// Our world is left-handed (z into the screen) and our projection matrices already map it to OpenGL's clip
/// space, so no axis is flipped; triangles wind clockwise from the front, so the "front" faces OpenGL culls
/// are our back faces. Between frames it keeps every buffer; drawing allocates nothing once warm.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly MeshShader _lit;
    private readonly MeshShader _unlit;
    private readonly Rl.Shader _bloom;
    private readonly Rl.Shader _composite;
    private readonly int _bloomThreshold;
    private readonly int _bloomTexel;
    private readonly int _compositeTexel;
    private readonly int _compositeIntensity;
    private Rl.Material _material;
    private readonly RaylibQuadBatch _quads;

    private Rl.RenderTexture2D _picture;
    private Rl.RenderTexture2D _glow;
    private int _width;
    private int _height;
    private bool _direct;
    private int _windowX;
    private int _windowY;
    private int _windowWidth;
    private int _windowHeight;

    private bool _batchDirty;
    private bool _depthMask = true;
    private int _cull = -1; // -1 off, else the face culled
    private CameraDrawInfo _camera;
    private bool _disposed;
    private long _meshTicks, _batchTicks, _postTicks;
    private int _meshDraws;

    public RaylibRenderBackend()
    {
        _lit = new MeshShader(RaylibShaders.MeshVertex, RaylibShaders.LitFragment, lit: true);
        _unlit = new MeshShader(RaylibShaders.MeshVertex, RaylibShaders.UnlitFragment, lit: false);
        _bloom = LoadFragment(RaylibShaders.BloomFragment);
        _composite = LoadFragment(RaylibShaders.CompositeFragment);
        _bloomThreshold = Location(_bloom, "u_threshold");
        _bloomTexel = Location(_bloom, "u_texel");
        _compositeTexel = Location(_composite, "u_texel");
        _compositeIntensity = Location(_composite, "u_intensity");
        _material = Rl.Raylib.LoadMaterialDefault();
        _quads = new RaylibQuadBatch();
        RaylibFonts.Start();
    }

    /// <summary>The finished picture of the last frame (bottom row first, as render textures are), when it was drawn into one.</summary>
    public Rl.Texture2D PictureTexture => _picture.Texture;

    public int PictureWidth => _width;

    public int PictureHeight => _height;

    /// <summary>The last frame was drawn straight into the window (no glow pass), so there is no picture to show.</summary>
    public bool DrewIntoWindow => _direct;

    /// <summary>Where the last frame's drawing time went (measured around the GL calls, so it includes the driver's work done there).</summary>
    public RenderPassTimes LastFrameTimes { get; private set; }

    /// <summary>Starts a frame drawn into a picture-sized target, bound and cleared, in raylib's 2-D state.</summary>
    public void BeginFrame(int width, int height) => BeginFrame(0, 0, width, height, width, height, intoPicture: true);

    /// <summary>
    /// Starts a frame for a picture at (x, y) from the window's top-left, of the given size. With
    /// <paramref name="intoPicture"/> (the glow pass will read it) it is drawn into a render texture, shown later
    /// with the picture texture; otherwise the window is cleared and the picture drawn into its place there, and
    /// the interface draws in window coordinates (see <see cref="RaylibUiPainter.PictureOffset"/>).
    /// </summary>
    public void BeginFrame(int x, int y, int width, int height, int windowWidth, int windowHeight, bool intoPicture)
    {
        LastFrameTimes = new RenderPassTimes(Ms(_meshTicks), _meshDraws, Ms(_batchTicks), Ms(_postTicks));
        _meshTicks = _batchTicks = _postTicks = 0;
        _meshDraws = 0;
        RaylibTextures.Collect();
        RaylibMeshes.Collect();
        _direct = !intoPicture;
        _windowWidth = Math.Max(1, windowWidth);
        _windowHeight = Math.Max(1, windowHeight);
        if (_direct)
        {
            _width = Math.Max(1, width);
            _height = Math.Max(1, height);
            _windowX = x;
            // GL counts window rows from the bottom.
            _windowY = _windowHeight - (y + _height);
            RaylibUiPainter.PictureOffset = new Vector2(x, y);
            Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
            return;
        }
        _windowX = _windowY = 0;
        RaylibUiPainter.PictureOffset = Vector2.Zero;
        if (width != _width || height != _height || _picture.Id == 0)
            MakeTargets(width, height);
        Rl.Raylib.BeginTextureMode(_picture);
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
    }

    /// <summary>Ends the frame's drawing (everything queued is drawn), into the picture or the window.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_direct)
            Rl.Raylib.EndTextureMode();
        _batchDirty = false;
    }

    public void BeginCamera(in CameraDrawInfo camera)
    {
        Flush();
        _camera = camera;
        int px = _windowX + camera.PixelX, py = _windowY + camera.PixelY;
        Rlgl.Viewport(px, py, camera.PixelWidth, camera.PixelHeight);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
            {
                var (r, g, b, a) = camera.ClearColor.ToBytes();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(px, py, camera.PixelWidth, camera.PixelHeight);
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
                break;
            }
            case CameraClearFlags.DepthOnly:
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(px, py, camera.PixelWidth, camera.PixelHeight);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableScissorTest();
                break;
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        SetDepthMask(true);
        _lit.SetCamera(camera);
        _unlit.SetCamera(camera);
    }

    public void DrawSky(Mesh sphere, Material sky, in Matrix4x4 model)
    {
        Flush();
        Rlgl.DisableDepthTest();
        SetDepthMask(false);
        SetCull(-1);
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        DrawWith(_unlit, sphere, sky, model, opaque: true);
        Rlgl.EnableDepthTest();
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        Flush();
        long start = Stopwatch.GetTimestamp();
        bool opaque = material.BlendMode == Rendering.BlendMode.Opaque;
        SetDepthMask(opaque);
        SetCull(material.DoubleSided ? -1 : CullFront);
        Rlgl.SetBlendMode(material.BlendMode == Rendering.BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        DrawWith(material.Shader == ShaderKind.Lit ? _lit : _unlit, mesh, material, model, opaque);
        _meshTicks += Stopwatch.GetTimestamp() - start;
        _meshDraws++;
    }

    public void DrawQuads(Texture2D? texture, Rendering.BlendMode blend, ReadOnlySpan<DrawVertex> vertices)
    {
        // Text queued in rlgl's own batch goes first, so draw order holds.
        Flush();
        long start = Stopwatch.GetTimestamp();
        SetDepthMask(blend == Rendering.BlendMode.Opaque);
        SetCull(-1);
        Rlgl.SetBlendMode(blend == Rendering.BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        uint id = texture != null && !texture.IsReleased ? RaylibTextures.Get(texture).Id : RaylibTextures.WhiteId;
        _quads.Draw(id, _camera.View * _camera.Projection, vertices);
        _batchTicks += Stopwatch.GetTimestamp() - start;
    }

    public void DrawText(Font font, ReadOnlySpan<char> line, in Matrix4x4 model, Color color, float spacing)
    {
        SetDepthMask(false);
        SetCull(-1);
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        var native = RaylibFonts.Get(font);
        var (r, g, b, a) = color.ToBytes();
        var tint = new Rl.Color(r, g, b, a);
        // rlgl puts 2-D vertices at z = -1; shift them back onto the text's plane.
        var m = Matrix4x4.CreateTranslation(0f, 0f, 1f) * model;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&m);
        float x = 0f;
        float size = font.BaseSize;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (cp != ' ' && cp != '\t' && cp != '\r')
                Rl.Raylib.DrawTextCodepoint(native, cp, new Vector2(x, 0f), size, tint);
            x += font.GetAdvance(cp, size) + spacing;
        }
        Rlgl.PopMatrix();
        _batchDirty = true;
    }

    public void EndCamera()
    {
        Flush();
        SetDepthMask(true);
        SetCull(CullBack);
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        if (_direct)
            Restore2D(_windowWidth, _windowHeight);
        else
            Restore2D(_width, _height);
    }

    public void EndScene(RenderSettings settings)
    {
        Flush();
        // A frame drawn straight into the window has no picture to glow; the next frame draws into one.
        if (!settings.Bloom || _direct || _glow.Id == 0)
            return;
        long start = Stopwatch.GetTimestamp();
        // Two passes, each a full wait for the software rasteriser: bright parts blurred into a quarter-size
        // target, then added back over the picture.
        float threshold = Math.Clamp(settings.BloomThreshold, 0f, 0.99f);
        Rl.Raylib.SetShaderValue(_bloom, _bloomThreshold, threshold, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(_bloom, _bloomTexel, new Vector2(1f / _width, 1f / _height), Rl.ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Rl.Raylib.BeginTextureMode(_glow);
        Rl.Raylib.BeginShaderMode(_bloom);
        DrawFull(_picture.Texture, _glow.Texture.Width, _glow.Texture.Height);
        Rl.Raylib.EndShaderMode();
        Rl.Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();

        Rl.Raylib.BeginTextureMode(_picture);
        var texel = new Vector2(1f / _glow.Texture.Width, 1f / _glow.Texture.Height);
        Rl.Raylib.SetShaderValue(_composite, _compositeTexel, texel, Rl.ShaderUniformDataType.Vec2);
        Rl.Raylib.SetShaderValue(_composite, _compositeIntensity, MathF.Max(0f, settings.BloomIntensity), Rl.ShaderUniformDataType.Float);
        Rl.Raylib.BeginShaderMode(_composite);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.Additive);
        DrawFull(_glow.Texture, _width, _height);
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndShaderMode();
        _postTicks += Stopwatch.GetTimestamp() - start;
    }

    public bool ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        if ((!_direct && _picture.Id == 0) || width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > _width || y + height > _height)
            return false;
        if (rgba.Length < width * height * 4)
            return false;
        Rlgl.DrawRenderBatchActive();
        _batchDirty = false;
        // The picture target (or the window) is bound while the frame is drawn; rlgl hands the rows back top first.
        int fullWidth = _width, fullHeight = _height, left = x, top = _height - (y + height);
        if (_direct)
        {
            fullWidth = _windowWidth;
            fullHeight = _windowHeight;
            left = _windowX + x;
            top = _windowHeight - (_windowY + y + height);
        }
        else
        {
            Rlgl.EnableFramebuffer(_picture.Id);
        }
        byte* pixels = Rlgl.ReadScreenPixels(fullWidth, fullHeight);
        if (pixels == null)
            return false;
        try
        {
            for (int row = 0; row < height; row++)
            {
                var src = new ReadOnlySpan<byte>(pixels + ((long)(top + row) * fullWidth + left) * 4, width * 4);
                src.CopyTo(rgba.Slice(row * width * 4, width * 4));
            }
        }
        finally
        {
            Rl.Raylib.MemFree(pixels);
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        FreeTargets();
        _quads.Dispose();
        _lit.Dispose();
        _unlit.Dispose();
        Rl.Raylib.UnloadShader(_bloom);
        Rl.Raylib.UnloadShader(_composite);
        RaylibTextures.Shutdown();
        RaylibMeshes.Shutdown();
        RaylibFonts.Shutdown();
    }

    /// <summary>Draws a render texture over a whole target, upright (render textures store rows bottom first).</summary>
    internal static void DrawFull(Rl.Texture2D texture, int width, int height)
    {
        Rl.Raylib.DrawTexturePro(texture, new Rl.Rectangle(0, 0, texture.Width, -texture.Height),
                                 new Rl.Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
    }

    private void DrawWith(MeshShader shader, Mesh mesh, Material material, in Matrix4x4 model, bool opaque)
    {
        var native = RaylibMeshes.Get(mesh);
        var texture = material.MainTexture;
        var tex = texture != null && !texture.IsReleased
            ? RaylibTextures.Get(texture)
            : new Rl.Texture2D { Id = RaylibTextures.WhiteId, Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        shader.SetMaterial(material, opaque);
        _material.Shader = shader.Shader;
        _material.Maps[0].Texture = tex;
        _material.Maps[0].Color = new Rl.Color(255, 255, 255, 255);
        Rl.Raylib.DrawMesh(native, _material, Matrix4x4.Transpose(model));
    }

    private void Flush()
    {
        if (!_batchDirty)
            return;
        long start = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        _batchDirty = false;
        _batchTicks += Stopwatch.GetTimestamp() - start;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void SetDepthMask(bool on)
    {
        if (_depthMask == on)
            return;
        Flush();
        _depthMask = on;
        if (on)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
    }

    private void SetCull(int face)
    {
        if (_cull == face)
            return;
        Flush();
        _cull = face;
        if (face < 0)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(face);
    }

    private static void Restore2D(int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void MakeTargets(int width, int height)
    {
        FreeTargets();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _picture = Rl.Raylib.LoadRenderTexture(_width, _height);
        Rl.Raylib.SetTextureFilter(_picture.Texture, Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(_picture.Texture, Rl.TextureWrap.Clamp);
        _glow = Rl.Raylib.LoadRenderTexture(Math.Max(1, _width / 4), Math.Max(1, _height / 4));
        Rl.Raylib.SetTextureFilter(_glow.Texture, Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(_glow.Texture, Rl.TextureWrap.Clamp);
    }

    private void FreeTargets()
    {
        if (_picture.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_picture);
        if (_glow.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_glow);
        _picture = default;
        _glow = default;
    }

    private static Rl.Shader LoadFragment(string fragment)
    {
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* f = fs)
            return Rl.Raylib.LoadShaderFromMemory(null, (sbyte*)f);
    }

    internal static int Location(Rl.Shader shader, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes)
            return Rl.Raylib.GetShaderLocation(shader, (sbyte*)b);
    }

    /// <summary>A mesh shader and its uniform locations.</summary>
    private sealed class MeshShader : IDisposable
    {
        private readonly int _color, _emission, _uv, _opaque, _lightDir, _lightColor, _ambient, _viewPos;
        private readonly bool _lit;
        private Vector4 _lastColor = new(float.NaN);
        private Vector4 _lastEmission = new(float.NaN);
        private Vector4 _lastUv = new(float.NaN);
        private float _lastOpaque = float.NaN;

        public MeshShader(string vertex, string fragment, bool lit)
        {
            var vs = Encoding.UTF8.GetBytes(vertex + "\0");
            var fs = Encoding.UTF8.GetBytes(fragment + "\0");
            fixed (byte* v = vs)
            fixed (byte* f = fs)
                Shader = Rl.Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
            _lit = lit;
            _color = Location(Shader, "u_color");
            _emission = Location(Shader, "u_emission");
            _uv = Location(Shader, "u_uv");
            _opaque = Location(Shader, "u_opaque");
            _lightDir = Location(Shader, "u_lightDir");
            _lightColor = Location(Shader, "u_lightColor");
            _ambient = Location(Shader, "u_ambient");
            _viewPos = Location(Shader, "u_viewPos");
        }

        public Rl.Shader Shader { get; }

        public void SetCamera(in CameraDrawInfo camera)
        {
            if (!_lit)
                return;
            var ld = camera.LightDirection;
            Rl.Raylib.SetShaderValue(Shader, _lightDir, ld, Rl.ShaderUniformDataType.Vec3);
            Rl.Raylib.SetShaderValue(Shader, _lightColor, Rgb(camera.LightColor), Rl.ShaderUniformDataType.Vec3);
            Rl.Raylib.SetShaderValue(Shader, _ambient, Rgb(camera.AmbientLight), Rl.ShaderUniformDataType.Vec3);
            Rl.Raylib.SetShaderValue(Shader, _viewPos, camera.Position, Rl.ShaderUniformDataType.Vec3);
        }

        /// <summary>Sets the material's uniforms, skipping those that still hold the same value (each set costs a driver call).</summary>
        public void SetMaterial(Material material, bool opaque)
        {
            var c = material.Color;
            var color = new Vector4(c.R, c.G, c.B, c.A);
            if (color != _lastColor)
            {
                _lastColor = color;
                Rl.Raylib.SetShaderValue(Shader, _color, color, Rl.ShaderUniformDataType.Vec4);
            }
            var e = material.EmissionColor;
            var emission = new Vector4(e.R, e.G, e.B, material.EmissionEnabled ? 1f : 0f);
            if (emission != _lastEmission)
            {
                _lastEmission = emission;
                Rl.Raylib.SetShaderValue(Shader, _emission, emission, Rl.ShaderUniformDataType.Vec4);
            }
            var o = material.MainTextureOffset;
            var s = material.MainTextureScale;
            var uv = new Vector4(o.X, o.Y, s.X, s.Y);
            if (uv != _lastUv)
            {
                _lastUv = uv;
                Rl.Raylib.SetShaderValue(Shader, _uv, uv, Rl.ShaderUniformDataType.Vec4);
            }
            float op = opaque ? 1f : 0f;
            if (op != _lastOpaque)
            {
                _lastOpaque = op;
                Rl.Raylib.SetShaderValue(Shader, _opaque, op, Rl.ShaderUniformDataType.Float);
            }
        }

        public void Dispose() => Rl.Raylib.UnloadShader(Shader);

        private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    }
}
