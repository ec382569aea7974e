namespace Bench;

/// <summary>A benchmark that runs only when named: it takes minutes, or runs the others itself.</summary>
public interface ILongBenchmark : IBenchmark
{
}
