/*
 * Steps a C# iterator from one wait to the next and records what it is waiting for.
 * RoutineScheduler calls Advance once at the start and again each time the wait is over. Advance
 * stores Kind and the value that goes with it; IsDue reads them back for the per-frame waits,
 * while the scheduler matches fixed-step and end-of-frame waits by Kind alone. Once IsRunning is
 * false, the scheduler's next clean-up drops the routine.
 */
using System.Collections;

namespace Platform.Routines;

/// <summary>
/// A running timed routine: a C# iterator stepped by the world. Yield null (next frame), a
/// <see cref="YieldInstruction"/>, another <see cref="Routine"/> (waits for it) or an iterator (runs it nested).
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top and is the one stepped; those below stay paused until it
    /// ends.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(IEnumerator body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>The component that started it (null for a free routine).</summary>
    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        FixedStep,
        Other,
        Condition,
    }

    /// <summary>
    /// Only the field that belongs to Kind counts; the others may still hold values from earlier
    /// waits.
    /// </summary>
    internal WaitKind Kind;
    internal float ResumeAt;
    internal Routine? AwaitedRoutine;
    internal Func<bool>? Condition;
    internal int AdvancedFrame;

    /// <summary>
    /// Only lowers the flag: a body that stops itself still runs on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>Runs the body up to its next wait; returns false when it has finished.</summary>
    internal bool Advance(Time.TimeState time)
    {
        // Stamped before the body runs, so a null yielded in frame 10 is due from frame 11.
        AdvancedFrame = time.FrameCount;
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                IsRunning = false;
                Logging.Log.Error($"Routine of {Owner} failed: {ex}");
                if (Core.World.StrictMode)
                    throw;
                return false;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsRunning = false;
                    return false;
                }
                // The outer iterator carries on within this same call, so a finished nested one
                // costs no extra frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return true;
                case WaitForSeconds w:
                    Kind = WaitKind.GameTime;
                    // At game time 12 a wait of 0.5 gives 12.5.
                    ResumeAt = time.Time + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    Kind = WaitKind.RealTime;
                    ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return true;
                case WaitForFixedStep:
                    Kind = WaitKind.FixedStep;
                    return true;
                case WaitUntil w:
                    Kind = WaitKind.Condition;
                    Condition = w.Condition;
                    return true;
                case Routine other:
                    Kind = WaitKind.Other;
                    AwaitedRoutine = other;
                    return true;
                case IEnumerator nested:
                    // The nested body starts on the next turn of the loop, not on the next frame.
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether a routine waiting on a per-frame condition may resume now.</summary>
    internal bool IsDue(Time.TimeState time)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame:
                return time.FrameCount > AdvancedFrame;
            case WaitKind.GameTime:
                return time.Time >= ResumeAt - 1e-6f;
            case WaitKind.RealTime:
                return time.RealtimeSinceStartup >= ResumeAt - 1e-6f;
            case WaitKind.Other:
                // A routine that finished, failed or was stopped releases its waiter alike.
                return AwaitedRoutine == null || !AwaitedRoutine.IsRunning;
            case WaitKind.Condition:
                // A throwing condition ends this routine only, so the scheduler's pass goes on to
                // the others.
                try
                {
                    return Condition == null || Condition();
                }
                catch (Exception ex)
                {
                    IsRunning = false;
                    Logging.Log.Error($"Routine condition of {Owner} failed: {ex}");
                    return false;
                }
            default:
                return false;
        }
    }
}
