/*
 * Start leaves only the first set-up active, and Update swaps the current one for the next after
 * each hold, wrapping round at the end.
 */
using Platform.Core;
using Platform.Time;

namespace App.Gallery;

/// <summary>Activates one camera set-up after another, each for a while, as the lobby's keys do.</summary>
public sealed class GalleryRigSwitch : Component
{
    private float _clock;
    private int _current;

    public GameObject[] SetUps { get; set; } = Array.Empty<GameObject>();

    public float HoldSeconds { get; set; } = 2.5f;

    protected override void Start()
    {
        for (int i = 0; i < SetUps.Length; i++)
            SetUps[i].SetActive(i == 0);
    }

    protected override void Update()
    {
        if (SetUps.Length < 2)
            return;
        // Unscaled time keeps the switching going while game time is slowed or stopped.
        _clock += GameTime.UnscaledDeltaTime;
        if (_clock < HoldSeconds)
            return;
        _clock = 0f;
        SetUps[_current].SetActive(false);
        _current = (_current + 1) % SetUps.Length;
        SetUps[_current].SetActive(true);
    }
}
