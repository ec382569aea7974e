using System.Globalization;

namespace Bench;

/// <summary>
/// The bench's command line: names of benchmarks, and options that each take the word after them
/// ("--minutes 2", "--backend-seconds 3").
/// </summary>
public static class BenchOptions
{
    private static string[] _args = Array.Empty<string>();

    public static void Use(string[] args) => _args = args;

    /// <summary>The words that are not options or their values.</summary>
    public static List<string> Names()
    {
        var names = new List<string>();
        for (int i = 0; i < _args.Length; i++)
        {
            if (_args[i].StartsWith("--", StringComparison.Ordinal))
                i++;
            else
                names.Add(_args[i]);
        }
        return names;
    }

    public static int Int(string option, int fallback)
    {
        int i = Array.IndexOf(_args, option);
        if (i < 0)
            return fallback;
        if (i + 1 >= _args.Length || !int.TryParse(_args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value <= 0)
            throw new ArgumentException($"{option} needs a positive whole number.");
        return value;
    }
}
