namespace Vessaro;

/// <summary>
/// An app event being built: its name, a value to sum and its attributes in the order appended. The first value
/// appended under a name wins, so a caller's own attribute is never replaced by a common one added later.
/// </summary>
public class AppEventData
{
    internal readonly List<AppEventElement> _appEventElements = new();
    internal readonly Dictionary<string, AppEventElement> _appEventElementDic = new(StringComparer.Ordinal);
    internal string _eventName = "";
    internal float _valueToSume;

    public AppEventData()
    {
    }

    public AppEventData(string eventName, float valueToSume)
    {
        _eventName = eventName ?? "";
        _valueToSume = valueToSume;
    }

    public string EventName => _eventName;

    public float ValueToSume => _valueToSume;

    public int Count => _appEventElements.Count;

    /// <summary>The attribute at that position; outside 0 … Count − 1 raises an index-out-of-range error.</summary>
    public AppEventElement this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_appEventElements.Count)
                throw new IndexOutOfRangeException("Attribute index " + index + " is outside 0 … " + (_appEventElements.Count - 1) + ".");
            return _appEventElements[index];
        }
    }

    public AppEventData Append(string parameterName, string value) => Add(parameterName, static (n, v) => new AppEventElement(n, v), value);

    public AppEventData Append(string parameterName, int value) => Add(parameterName, static (n, v) => new AppEventElement(n, v), value);

    public AppEventData Append(string parameterName, float value) => Add(parameterName, static (n, v) => new AppEventElement(n, v), value);

    /// <summary>The attribute of that name, or null.</summary>
    public AppEventElement? Find(string parameterName) =>
        _appEventElementDic.TryGetValue(parameterName, out var element) ? element : null;

    private AppEventData Add<T>(string parameterName, Func<string, T, AppEventElement> make, T value)
    {
        if (parameterName == null || _appEventElementDic.ContainsKey(parameterName))
            return this;
        var element = make(parameterName, value);
        _appEventElements.Add(element);
        _appEventElementDic.Add(parameterName, element);
        return this;
    }
}
