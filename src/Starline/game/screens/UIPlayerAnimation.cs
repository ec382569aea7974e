using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Time;

/// <summary>
/// Turns the lobby's sky with game time, and offers development keys: 1 and 2 switch between two camera
/// set-ups, 3 closes and 4 opens the loading curtain.
/// </summary>
public class UIPlayerAnimation : Behaviour
{
    public const string SKY_ROTATION = "_Rotation";
    public const float SKY_DEGREES_PER_SECOND = 1.2f;

    internal GameObject? _vCam1;
    internal GameObject? _vCam2;

    protected override void Update()
    {
        RenderSettings.Current.Skybox?.SetFloat(SKY_ROTATION, GameTime.Time * SKY_DEGREES_PER_SECOND);

        if (InputState.GetKeyDown(Key.D1))
        {
            _vCam1?.SetActive(true);
            _vCam2?.SetActive(false);
        }
        if (InputState.GetKeyDown(Key.D2))
        {
            _vCam1?.SetActive(false);
            _vCam2?.SetActive(true);
        }
        if (InputState.GetKeyDown(Key.D3))
            PNLoading.Instance?.Show(null);
        if (InputState.GetKeyDown(Key.D4))
            PNLoading.Instance?.Hide(null);
    }

    public void ChangeCamera()
    {
    }
}
