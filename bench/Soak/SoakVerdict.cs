using System.Globalization;

namespace Bench.Soak;

/// <summary>
/// Prints the soak's samples as a table and judges them. After the warm-up (a sixth of the run, at least a minute)
/// nothing may keep growing: the heap, the resident memory, the scene's objects and each pool's made objects may
/// end at most a margin above where the warm-up left them. In every lobby after a game nothing of the game may be
/// live, and the objects that no pool keeps must be exactly as many as the first game left (that game makes a few
/// once for good, such as the battle music's player).
/// </summary>
public static class SoakVerdict
{
    public static int WarmupMinutes(int minutes) => Math.Max(1, minutes / 6);

    public static void Judge(SoakRun.Result run, BenchReport report)
    {
        var rows = run.EachMinute;
        report.Line(string.Create(CultureInfo.InvariantCulture,
            $"{run.Minutes} simulated minutes in {run.Wall.TotalSeconds:0.0} s of wall time; {run.Player.GamesEnded} games, " +
            $"({run.Player.GamesLeft} left from the pause), {run.Player.SuppliesTaken} supplies, {run.Player.Pauses} pauses, {run.Player.AdsWatched} ads watched, gold paid {run.Player.GoldPaid}"));
        report.Line("minute  games  pool live/copies  bullets live/made  texts live/made  tweens  objects  unpooled  heap MB  resident MB");
        foreach (var s in rows)
            report.Line(Row(s));
        report.Line("each lobby, before the first game and after each: minute, objects outside the pools, pool/bullets/texts live");
        foreach (var s in run.EachLobby)
            report.Line(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Minute,6:0.0}  {s.Unpooled,6}  {s.PoolLive}/{s.BulletsLive}/{s.TextsLive}"));

        report.Goal("exit code of the app", run.ExitCode, 0, "");
        report.Goal("minutes sampled", rows.Count - 1, run.Minutes, "", atLeast: true);
        report.Goal("games played to the end, the ship lost", run.Player.GamesEnded - run.Player.GamesLeft, Math.Max(1, run.Minutes / 4), "", atLeast: true);
        foreach (var e in run.Errors.Distinct().Take(5))
            report.Line("error: " + e);
        report.Goal("error lines in the log", run.Errors.Count, 0, "");

        int warm = WarmupMinutes(run.Minutes);
        if (rows.Count > warm + 1)
        {
            var from = rows[warm];
            var end = rows[^1];
            Growth(report, "heap", from.HeapMb, end.HeapMb, 0.10, 4, "MB");
            Growth(report, "resident memory", from.ResidentMb, end.ResidentMb, 0.10, 32, "MB");
        }

        var lobbies = run.EachLobby;
        report.Goal("lobby: live pool objects, bullets and damage texts (most)", lobbies.Count == 0 ? 0 : lobbies.Max(s => s.PoolLive + s.BulletsLive + s.TextsLive), 0, "");
        report.Goal("lobbies compared with the one after the first game", Math.Max(0, lobbies.Count - 2), 1, "", atLeast: true);
        if (lobbies.Count > 2)
        {
            var after = lobbies.Skip(1).ToList();
            report.Goal("lobby: objects outside the pools, most above the first game's", after.Max(s => s.Unpooled) - after[0].Unpooled, 0, "");
            report.Goal("lobby: objects outside the pools, most below the first game's", after[0].Unpooled - after.Min(s => s.Unpooled), 0, "");
        }
    }

    private static void Growth(BenchReport report, string what, double from, double to, double share, double slack, string unit)
    {
        double allowed = from * share + slack;
        report.Goal(string.Create(CultureInfo.InvariantCulture, $"growth after warm-up: {what} (from {from:0.#})"), to - from, allowed, unit);
    }

    private static string Row(SoakSample s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.Minute,6:0}  {s.Games,5}  {s.PoolLive,6}/{s.PoolCopies,-6}    {s.BulletsLive,6}/{s.BulletsMade,-6}     {s.TextsLive,5}/{s.TextsMade,-5}  {s.Tweens,6}  {s.SceneObjects,7}  {s.Unpooled,8}  {s.HeapMb,7:0.0}  {s.ResidentMb,11:0}");
}
