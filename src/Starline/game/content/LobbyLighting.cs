using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// The lobby's own light while its camera is on: a key light from the upper left that models the ship for
/// the perspective view, and a higher glow threshold. The battle's light comes back when the lobby goes.
/// </summary>
public class LobbyLighting : Behaviour
{
    internal Vector3 _direction = Vector3.Normalize(new Vector3(0.55f, -0.45f, 0.7f));
    internal Color _light = new(0.8f, 0.76f, 0.7f);
    internal Color _ambient = new(0.22f, 0.24f, 0.36f);
    internal float _bloomThreshold = 1f;

    private Vector3 _savedDirection;
    private Color _savedLight;
    private Color _savedAmbient;
    private float _savedThreshold;
    private bool _applied;

    protected override void OnEnable()
    {
        var s = RenderSettings.Current;
        _savedDirection = s.LightDirection;
        _savedLight = s.LightColor;
        _savedAmbient = s.AmbientLight;
        _savedThreshold = s.BloomThreshold;
        s.LightDirection = _direction;
        s.LightColor = _light;
        s.AmbientLight = _ambient;
        s.BloomThreshold = _bloomThreshold;
        _applied = true;
    }

    protected override void OnDisable()
    {
        if (!_applied)
            return;
        _applied = false;
        var s = RenderSettings.Current;
        s.LightDirection = _savedDirection;
        s.LightColor = _savedLight;
        s.AmbientLight = _savedAmbient;
        s.BloomThreshold = _savedThreshold;
    }
}
