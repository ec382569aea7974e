using System.Globalization;
using App;
using Platform.Core;
using Platform.Logging;

namespace Bench.Soak;

/// <summary>
/// Simulated play for a long time: the app's own start-up headless against its embedded servers, then game after game
/// played by touch (deaths, supplies, results with and without the rewarded ad, the lobby's sub-panels between games),
/// stepped as fast as the machine goes. Each simulated minute it samples every pool's live and made objects, the
/// scene's objects, the managed heap and the resident memory; each lobby return it checks that nothing of a game is
/// left behind. Options: --minutes N (default 30).
/// </summary>
public sealed class SoakBench : ILongBenchmark
{
    public string Name => "soak";

    public void Run(BenchReport report)
    {
        int minutes = BenchOptions.Int("--minutes", 30);
        var result = SoakRun.Play(minutes, report.Line);
        SoakVerdict.Judge(result, report);
    }
}
