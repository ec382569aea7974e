using Vessaro;

/// <summary>The balance document as text, with the version it belongs to.</summary>
public class SpecData : Singleton<SpecData>
{
    internal string _specData = "";
    internal int _version;

    public virtual void SetData(int version, string specData)
    {
        _version = version;
        _specData = specData ?? "";
    }

    public string GetSpecData() => _specData;

    /// <summary>Why a stored copy of the document can't be used, or "" when it can; one that can't is set aside and fetched again.</summary>
    public virtual string ProblemWith(string specData) => GameSpecData.ProblemWith(specData);
}
