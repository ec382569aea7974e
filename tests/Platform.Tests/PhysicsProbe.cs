/*
 * Keeps a log of trigger callbacks that tests read after stepping, either directly or through
 * Count. Tests can also hook OnBegin and OnStay to act in the middle of a callback.
 */
using Platform.Core;
using Platform.Physics2D;

/// <summary>Records the trigger contacts its object receives, as "begin:Other" / "stay:Other" / "end:Other".</summary>
public sealed class PhysicsProbe : Component, ITriggerListener
{
    public readonly List<string> Events = new();
    public readonly List<Collider2D> Others = new();
    public Action<Collider2D>? OnBegin;
    public Action<Collider2D>? OnStay;

    public void OnTriggerBegin(Collider2D other)
    {
        Events.Add("begin:" + other.Name);
        // Others grows on begin only and is not trimmed on end. The hook runs last, so it already
        // sees this contact recorded.
        Others.Add(other);
        OnBegin?.Invoke(other);
    }

    public void OnTriggerStay(Collider2D other)
    {
        Events.Add("stay:" + other.Name);
        OnStay?.Invoke(other);
    }

    public void OnTriggerEnd(Collider2D other) => Events.Add("end:" + other.Name);

    /// <summary>
    /// Matches by prefix: "begin:" counts every begin, "begin:A" also counts an object named "AB".
    /// </summary>
    public int Count(string prefix)
    {
        int n = 0;
        foreach (var e in Events)
        {
            if (e.StartsWith(prefix, StringComparison.Ordinal))
                n++;
        }
        return n;
    }
}
