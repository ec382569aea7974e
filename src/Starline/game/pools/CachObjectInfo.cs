using Platform.Core;

/// <summary>One pool registration: a template and the key its copies go out and come back under.</summary>
[Serializable]
public class CachObjectInfo
{
    public Prefab? prefab;
    public string? uniqueName;

    /// <summary>Requested copies; start-up makes one per registration whatever this says.</summary>
    public int cachCount = 1;

    public CachObjectInfo()
    {
    }

    public CachObjectInfo(Prefab prefab, string uniqueName, int cachCount = 1)
    {
        this.prefab = prefab;
        this.uniqueName = uniqueName;
        this.cachCount = cachCount;
    }
}
