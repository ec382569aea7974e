using Backend.Data;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests;

/// <summary>
/// The writer's connection commits to the write-ahead log only, and the write queue answers a write only after a
/// flush of that log that began after the commit: the promise synchronous=FULL would give, without the writer waiting.
/// </summary>
[Trait("Engine", "sqlite")]
public class DatabaseSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backend-settings-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private SqliteSession Writer()
    {
        var writer = Database.OpenWriter(Database.PathIn(_dir));
        writer.Execute("CREATE TABLE IF NOT EXISTS t (v INTEGER);");
        return writer;
    }

    private long Count()
    {
        using var reader = Database.OpenReader(Database.PathIn(_dir));
        return (long)reader.Command("SELECT COUNT(*) FROM t;").ExecuteScalar()!;
    }

    [Fact]
    public void TheWriterIsWalWithNoAutomaticCheckpointAndNoFlushOfItsOwn()
    {
        using var writer = Writer();
        long Pragma(string name) => Convert.ToInt64(writer.Command($"PRAGMA {name};").ExecuteScalar());
        Assert.Equal("wal", writer.Command("PRAGMA journal_mode;").ExecuteScalar() as string);
        Assert.Equal(1, Pragma("synchronous")); // NORMAL: the queue flushes the log itself
        Assert.Equal(1, Pragma("foreign_keys"));
        Assert.Equal(0, Pragma("wal_autocheckpoint"));
        Assert.Equal(Database.WalSizeLimitBytes, Pragma("journal_size_limit"));
    }

    [Fact]
    public async Task AWriteIsAnsweredOnlyOnceAFlushBegunAfterItsCommitHasReturned()
    {
        using var release = new ManualResetEventSlim();
        var flushesBegun = 0;
        using var queue = new WriteQueue(Writer(), () =>
        {
            Interlocked.Increment(ref flushesBegun);
            release.Wait();
        }, null, NullLogger.Instance);

        var write = queue.RunAsync(s => s.Command("INSERT INTO t (v) VALUES (1);").ExecuteNonQuery());
        while (Volatile.Read(ref flushesBegun) == 0) await Task.Delay(5);
        // Committed, visible to readers, but not answered while its flush is under way.
        Assert.Equal(1L, Count());
        await Task.Delay(100);
        Assert.False(write.IsCompleted);
        Assert.Equal(0, queue.Flushes);

        release.Set();
        Assert.Equal(1, await write);
        Assert.Equal(1, queue.Flushes);
    }

    [Fact]
    public async Task TimingsTellTheWaitForAFlushFromTheFlushItself()
    {
        using var release = new ManualResetEventSlim();
        var flushesBegun = 0;
        using var queue = new WriteQueue(Writer(), () =>
        {
            if (Interlocked.Increment(ref flushesBegun) == 1) release.Wait();
        }, null, NullLogger.Instance);
        double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        var first = queue.RunAsync(s => s.Command("INSERT INTO t (v) VALUES (1);").ExecuteNonQuery());
        while (Volatile.Read(ref flushesBegun) == 0) await Task.Delay(5);
        // Committed while the first flush is held: it waits for that flush to end, then has one of its own.
        var second = queue.RunAsync(s => s.Command("INSERT INTO t (v) VALUES (2);").ExecuteNonQuery());
        while (Count() < 2) await Task.Delay(5);
        await Task.Delay(50);
        Assert.Equal(0, queue.Timings.Writes);
        release.Set();
        await Task.WhenAll(first, second);

        var t = queue.Timings;
        Assert.Equal(2, t.Writes);
        Assert.Equal(2, queue.Flushes);
        Assert.True(Ms(t.FlushTicks) >= 50, $"flush {Ms(t.FlushTicks)} ms");
        Assert.True(Ms(t.FlushWaitTicks) >= 50, $"waiting for a flush {Ms(t.FlushWaitTicks)} ms");
    }

    [Fact]
    public async Task AFailedFlushFailsItsWritesAndRefusesEveryLaterOne()
    {
        var fail = true;
        using var queue = new WriteQueue(Writer(), () =>
        {
            if (Volatile.Read(ref fail)) throw new IOException("EIO");
        }, null, NullLogger.Instance);

        var first = queue.RunAsync(s => s.Command("INSERT INTO t (v) VALUES (1);").ExecuteNonQuery());
        await Assert.ThrowsAsync<WritesStoppedException>(() => first);
        // Later flushes would succeed, but what the failed one lost may be what later commits build on.
        Volatile.Write(ref fail, false);
        var refused = Record.Exception(() => { _ = queue.RunAsync(s => s.Command("INSERT INTO t (v) VALUES (2);").ExecuteNonQuery()); });
        Assert.IsType<WritesStoppedException>(refused);
        Assert.Equal(1L, Count()); // the second write never ran
    }

    [Fact]
    public async Task UnderSteadyWritesAndReadsTheCheckpointerKeepsTheLogFromGrowing()
    {
        var path = Database.PathIn(_dir);
        using (var setup = Writer())
        {
            setup.Execute("CREATE TABLE IF NOT EXISTS blobs (id INTEGER PRIMARY KEY, v BLOB);");
            setup.Execute("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) INSERT INTO blobs (id, v) SELECT i, zeroblob(3000) FROM n;");
        }
        var checkpointer = new Checkpointer(path, NullLogger.Instance, restartAfterFrames: 256);
        using var queue = new WriteQueue(Writer(), () => { }, checkpointer, NullLogger.Instance);
        using var stop = new CancellationTokenSource();
        // Two readers whose snapshots overlap, so that at any moment one of them holds the log: the writer can
        // then never start the log over by itself, and only a checkpoint that waits for the readers lets it.
        var readers = Enumerable.Range(0, 2).Select(n => Task.Run(async () =>
        {
            using var r = Database.OpenReader(path);
            await Task.Delay(20 * n);
            while (!stop.IsCancellationRequested)
            {
                r.Execute("BEGIN;");
                r.Command("SELECT COUNT(*) FROM t;").ExecuteScalar();
                Thread.Sleep(40);
                r.Execute("COMMIT;");
            }
        })).ToList();

        // Writes without a pause: with one of the readers' snapshots always open, the writer never starts the log
        // over by itself, and the log would hold every page written. Twice the log's limit is written, however long
        // a loaded machine takes for it.
        var payload = new byte[3000];
        var writing = System.Diagnostics.Stopwatch.StartNew();
        var pages = 0L;
        while (pages * 4096 <= 2 * Database.WalSizeLimitBytes && writing.Elapsed < TimeSpan.FromSeconds(60))
        {
            var first = (int)(pages % 200);
            Random.Shared.NextBytes(payload);
            await Task.WhenAll(Enumerable.Range(first, 20).Select(n =>
                queue.RunAsync(s => s.Command("UPDATE blobs SET v = $v WHERE id = $id;").Bind("$v", payload).Bind("$id", 1 + n % 200).ExecuteNonQuery())));
            pages += 20;
        }
        var log = new FileInfo(path + "-wal").Length;
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        Assert.True(pages * 4096 > 2 * Database.WalSizeLimitBytes, $"only {pages} pages were written");
        Assert.True(log < Database.WalSizeLimitBytes + (32L << 20), $"the log holds {log} bytes after {pages} pages were written");
        Assert.True(checkpointer.Checkpoints > 0, $"{checkpointer.Checkpoints} checkpoints; log {log} bytes, {pages} pages");
    }
}
