/*
 * Converts each drag event to world space and passes the ship the distance since the previous
 * event. The start point therefore moves along with the finger.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

/// <summary>Turns drags on the battle view into ship movements: the ship moves exactly as far as the finger.</summary>
public class GameInput : SceneSingleton<GameInput>, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal Vector2 _touchBeginPoint;
    internal Camera? _gameCamera;

    protected override void Start() => _gameCamera = CameraArea.Instance?._camera;

    public void OnBeginDrag(PointerEventData eventData) => _touchBeginPoint = ToWorld(eventData.PressPosition);

    public void OnDrag(PointerEventData eventData)
    {
        var point = ToWorld(eventData.Position);
        Player.Instance?.MoveByOffset(point - _touchBeginPoint);
        // Without this, each event would add the whole drag again.
        _touchBeginPoint = point;
    }

    /// <summary>
    /// A zero offset is what ApplyTilt reads as steering released.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => Player.Instance?.MoveByOffset(Vector2.Zero);

    private Vector2 ToWorld(Vector2 screen)
    {
        if (_gameCamera == null)
            return screen;
        var world = _gameCamera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(world.X, world.Y);
    }
}
