using System.Collections;
using Platform.Routines;

namespace Platform.Core;

/// <summary>A component with timed routines; the base of the game's scripts.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Starts a routine owned by this behaviour; it runs at once up to its first wait and stops
    /// when the behaviour is disabled, its object deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsActiveAndEnabled)
        {
            Logging.Log.Warning($"Routine not started: '{Name}' ({GetType().Name}) is inactive.");
            var stopped = new Routine(body, this);
            stopped.Stop();
            return stopped;
        }
        return GameObject.World.Routines.Start(body, this);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameObject.World.Routines.StopAll(this);
}
