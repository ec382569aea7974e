namespace Vessaro;

/// <summary>A plain object made on first use and kept for the process.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance
    {
        get => _instance ??= new T();
        set => _instance = value;
    }
}
