using System.Collections;

namespace Platform.Routines;

/// <summary>Steps the world's routines at the three points of the frame where they may resume.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Time.TimeState _time;

    public RoutineScheduler(Time.TimeState time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>Runs the body at once up to its first wait, as starting a routine does.</summary>
    public Routine Start(IEnumerator body, object? owner)
    {
        var routine = new Routine(body, owner);
        if (routine.Advance(_time))
            _routines.Add(routine);
        return routine;
    }

    public void StopAll(object owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Owner, owner))
                _routines[i].Stop();
        }
    }

    public void StopEverything()
    {
        for (int i = 0; i < _routines.Count; i++)
            _routines[i].Stop();
        _routines.Clear();
    }

    /// <summary>Per-frame resume point: next-frame, timed, awaiting and conditional routines.</summary>
    public void RunFrame() => Run(fixedStep: false, endOfFrame: false);

    public void RunFixedStep() => Run(fixedStep: true, endOfFrame: false);

    public void RunEndOfFrame() => Run(fixedStep: false, endOfFrame: true);

    private void Run(bool fixedStep, bool endOfFrame)
    {
        // Routines started during this pass wait for the next one.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
                continue;
            bool due = fixedStep ? r.Kind == Routine.WaitKind.FixedStep
                : endOfFrame ? r.Kind == Routine.WaitKind.EndOfFrame
                : r.IsDue(_time);
            if (due)
                r.Advance(_time);
        }
        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsRunning)
                _routines[write++] = _routines[i];
        }
        if (write < _routines.Count)
            _routines.RemoveRange(write, _routines.Count - write);
    }
}
