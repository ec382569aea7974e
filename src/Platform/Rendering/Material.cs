using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// How a surface is drawn: colour, emission, main texture with offset and scale, named colours and floats,
/// keywords. Renderers share a material until one asks for its own copy (<see cref="MeshRenderer.Material"/>).
/// The names the drawing reads are "_Color", "_EmissionColor" (with the keyword "_EMISSION") and "_MainTex".
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionKeyword = "_EMISSION";

    private static int _nextId;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    private Color _color = Color.White;
    private Color _emissionColor = Color.Black;
    private Texture2D? _mainTexture;
    private Vector2 _mainOffset;
    private Vector2 _mainScale = Vector2.One;
    private bool _emission;

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit, BlendMode blend = BlendMode.Opaque)
    {
        Name = name;
        Shader = shader;
        BlendMode = blend;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy with every property and keyword of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Id = Interlocked.Increment(ref _nextId);
        Name = source.Name;
        Shader = source.Shader;
        BlendMode = source.BlendMode;
        DoubleSided = source.DoubleSided;
        RenderOrder = source.RenderOrder;
        _color = source._color;
        _emissionColor = source._emissionColor;
        _mainTexture = source._mainTexture;
        _mainOffset = source._mainOffset;
        _mainScale = source._mainScale;
        _emission = source._emission;
        foreach (var kv in source._colors)
            _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms)
            _textureTransforms[kv.Key] = kv.Value;
        foreach (var k in source._keywords)
            _keywords.Add(k);
    }

    /// <summary>Distinguishes materials for batching.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public ShaderKind Shader { get; set; }

    public BlendMode BlendMode { get; set; }

    /// <summary>Draw both faces (flat cards, the inside of a sky sphere).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Among see-through things, a higher order draws later (on top); like a renderer's sorting order.</summary>
    public int RenderOrder { get; set; }

    /// <summary>"_Color": multiplies texture and vertex colours.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>"_EmissionColor": added to the lit colour while the keyword "_EMISSION" is on. May exceed 1.</summary>
    public Color EmissionColor
    {
        get => _emissionColor;
        set => _emissionColor = value;
    }

    public bool EmissionEnabled => _emission;

    /// <summary>"_MainTex"; none draws as plain white.</summary>
    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set => _mainTexture = value;
    }

    public Vector2 MainTextureOffset
    {
        get => _mainOffset;
        set => _mainOffset = value;
    }

    public Vector2 MainTextureScale
    {
        get => _mainScale;
        set => _mainScale = value;
    }

    public void SetColor(string name, Color color)
    {
        if (name == ColorProperty)
            _color = color;
        else if (name == EmissionColorProperty)
            _emissionColor = color;
        else
            _colors[name] = color;
    }

    /// <summary>The named colour; white for "_Color", black for "_EmissionColor", else clear when never set.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorProperty)
            return _color;
        if (name == EmissionColorProperty)
            return _emissionColor;
        return _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The named float; 0 when never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == MainTextureProperty)
            _mainTexture = texture;
        else
            _textures[name] = texture;
    }

    public Texture2D? GetTexture(string name) =>
        name == MainTextureProperty ? _mainTexture : _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTextureProperty)
        {
            _mainOffset = offset;
            return;
        }
        var t = _textureTransforms.TryGetValue(name, out var v) ? v : new Vector4(0, 0, 1, 1);
        _textureTransforms[name] = new Vector4(offset.X, offset.Y, t.Z, t.W);
    }

    public Vector2 GetTextureOffset(string name)
    {
        if (name == MainTextureProperty)
            return _mainOffset;
        return _textureTransforms.TryGetValue(name, out var v) ? new Vector2(v.X, v.Y) : Vector2.Zero;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == MainTextureProperty)
        {
            _mainScale = scale;
            return;
        }
        var t = _textureTransforms.TryGetValue(name, out var v) ? v : new Vector4(0, 0, 1, 1);
        _textureTransforms[name] = new Vector4(t.X, t.Y, scale.X, scale.Y);
    }

    public Vector2 GetTextureScale(string name)
    {
        if (name == MainTextureProperty)
            return _mainScale;
        return _textureTransforms.TryGetValue(name, out var v) ? new Vector2(v.Z, v.W) : Vector2.One;
    }

    public bool HasProperty(string name) =>
        name is ColorProperty or EmissionColorProperty or MainTextureProperty ||
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void EnableKeyword(string keyword)
    {
        _keywords.Add(keyword);
        if (keyword == EmissionKeyword)
            _emission = true;
    }

    public void DisableKeyword(string keyword)
    {
        _keywords.Remove(keyword);
        if (keyword == EmissionKeyword)
            _emission = false;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => $"Material '{Name}' ({Shader}, {BlendMode})";
}
