using Platform.Core;

namespace Vessaro;

/// <summary>A plain object made on first use and kept for the current world (a world reset starts a new one).</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly WorldLocal<T> _instance = new();

    public static T Instance
    {
        get => _instance.Value ??= new T();
        set => _instance.Value = value;
    }
}
