namespace Platform.Services.EventRecording;

/// <summary>
/// One call made on an outside service, as a game maker reads it back: which service, what was called or sent,
/// its parameters in the order given (strings, numbers or booleans) and when (UTC).
/// </summary>
public sealed class ServiceEvent
{
    public ServiceEvent(string source, string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTime utcTime)
    {
        Source = source;
        Name = name;
        Parameters = parameters;
        UtcTime = utcTime;
    }

    public string Source { get; }

    public string Name { get; }

    public IReadOnlyList<KeyValuePair<string, object>> Parameters { get; }

    public DateTime UtcTime { get; }

    /// <summary>The value given under a parameter name, or null.</summary>
    public object? this[string parameterName]
    {
        get
        {
            foreach (var p in Parameters)
            {
                if (p.Key == parameterName)
                    return p.Value;
            }
            return null;
        }
    }

    public override string ToString() => Source + " " + Name + " (" + Parameters.Count + " parameters)";
}
