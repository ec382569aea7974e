using System.Globalization;

namespace Bench;

/// <summary>Collects figures and prints them as aligned lines; goals print as PASS or MISS.</summary>
public sealed class BenchReport
{
    private readonly TextWriter _out;

    public BenchReport(TextWriter output) => _out = output;

    public int Misses { get; private set; }

    public void Section(string title) => _out.WriteLine($"\n== {title} ==");

    public void Figure(string label, double value, string unit) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label,-56} {value,14:0.###} {unit}"));

    public void Line(string text) => _out.WriteLine("  " + text);

    /// <summary>Prints a goal and whether the measured value meets it (at most, unless <paramref name="atLeast"/>).</summary>
    public void Goal(string label, double value, double limit, string unit, bool atLeast = false)
    {
        bool met = atLeast ? value >= limit : value <= limit;
        if (!met)
            Misses++;
        string relation = atLeast ? ">=" : "<=";
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-56} {value,14:0.###} {unit}  goal {relation} {limit:0.###}  {(met ? "PASS" : "MISS")}"));
    }
}
