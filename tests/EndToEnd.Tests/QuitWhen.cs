using System.Diagnostics;
using Platform.Core;
using Platform.Device;

/// <summary>Closes the app, as its player would, once a condition has held for a moment of wall-clock time.</summary>
public sealed class QuitWhen : Behaviour
{
    private readonly Stopwatch _held = new();

    public Func<bool> Condition { get; set; } = static () => false;

    /// <summary>How long the condition must hold: answers still on the wire get the time to land.</summary>
    public TimeSpan Settle { get; set; } = TimeSpan.FromSeconds(1);

    protected override void Update()
    {
        if (!Condition())
        {
            _held.Reset();
            return;
        }
        _held.Start();
        if (_held.Elapsed >= Settle)
            DeviceInfo.Quit();
    }
}
