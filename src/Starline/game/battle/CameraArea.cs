using Platform.Core;
using Platform.Rendering;

/// <summary>The battle camera and the world rectangle it shows.</summary>
public class CameraArea : SceneSingleton<CameraArea>
{
    internal Camera? _camera;

    /// <summary>The shown world rectangle of the orthographic camera centred on the origin.</summary>
    public Rect2D CameraRect { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _camera = GetComponent<Camera>();
        CalculateRect();
    }

    public void CalculateRect()
    {
        float s = _camera?.OrthographicSize ?? 5f;
        float halfWidth = s * Screen.Width / Screen.Height;
        CameraRect = Rect2D.MinMax(-halfWidth, -s, halfWidth, s);
    }
}
