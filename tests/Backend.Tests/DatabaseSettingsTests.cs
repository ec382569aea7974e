using Backend.Data;

namespace Backend.Tests;

/// <summary>The writer's connection keeps the settings every acknowledged write relies on.</summary>
public class DatabaseSettingsTests
{
    [Fact]
    public void WriterIsWalWithFullSyncAndRareCheckpoints()
    {
        var dir = Directory.CreateTempSubdirectory("backend-settings-").FullName;
        try
        {
            using (var writer = Database.OpenWriter(Database.PathIn(dir)))
            {
                long Pragma(string name)
                {
                    using var cmd = writer.Connection.CreateCommand();
                    cmd.CommandText = $"PRAGMA {name};";
                    return Convert.ToInt64(cmd.ExecuteScalar());
                }
                using (var cmd = writer.Connection.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA journal_mode;";
                    Assert.Equal("wal", cmd.ExecuteScalar() as string);
                }
                Assert.Equal(2, Pragma("synchronous")); // FULL
                Assert.Equal(1, Pragma("foreign_keys"));
                Assert.Equal(Database.WalCheckpointPages, Pragma("wal_autocheckpoint"));
                Assert.Equal(Database.WalSizeLimitBytes, Pragma("journal_size_limit"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
