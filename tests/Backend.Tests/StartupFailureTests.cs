/*
 * Runs the backend program as an operator would, once for each way a start can fail, and checks
 * its exit code and output. Each case shares one temporary root and one listening socket; the
 * switch bends the data folder, the address or the options before BackendProgram.RunAsync starts
 * the program. Two cases first run a server in this process on the same data folder, to leave a
 * real database behind for the program to find.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Game;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>The program refuses to start with one line that says why and a non-zero exit code, never a stack trace.</summary>
public class StartupFailureTests
{
    /// <summary>
    /// Each pair is the name that picks a case in the switch below and a text the single error line
    /// must contain. A new name needs a case of its own there, or the program starts with nothing
    /// wrong.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "port taken", "address already in use" },
        { "configuration not json", "is not valid" },
        { "configuration with a bad value", "tokenLifetimeSeconds" },
        { "data folder is a file", "cannot be used" },
        { "database newer than the program", "newer than this backend" },
        { "identity key missing", IdentityHasher.FileName },
        { "unknown option", "Unknown option" },
        // Nothing listens there; the password never reaches the line.
        { "database unreachable", "Backend stopped" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedStartIsOneClearLineAndANonZeroExit(string failure, string says)
    {
        var root = Directory.CreateTempSubdirectory("backend-start-").FullName;
        var dataDir = Path.Combine(root, "data");
        // Port 0 lets the system pick a free port. The socket listens on it while the program
        // runs, so that the "port taken" address is really occupied.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        // The other cases also ask for port 0, so they cannot fail by chance on an occupied port.
        var urls = "http://127.0.0.1:0";
        var extra = new List<string>();
        try
        {
            switch (failure)
            {
                case "port taken":
                    urls = "http://127.0.0.1:" + ((IPEndPoint)taken.LocalEndPoint!).Port;
                    break;
                case "configuration not json":
                    Directory.CreateDirectory(dataDir);
                    await File.WriteAllTextAsync(Path.Combine(dataDir, "backend-config.json"), "{\n  not json\n}");
                    break;
                case "configuration with a bad value":
                    Directory.CreateDirectory(dataDir);
                    await File.WriteAllTextAsync(Path.Combine(dataDir, "backend-config.json"), "{\"tokenLifetimeSeconds\":-1}");
                    break;
                case "data folder is a file":
                    await File.WriteAllTextAsync(dataDir, "");
                    break;
                case "database newer than the program":
                    // Starting and disposing a server creates the database with its real schema.
                    // The folder was passed in by the caller, so dispose leaves it in place.
                    // SQLite is named outright because the next step edits the file in the data
                    // folder.
                    await using (await TestServer.StartAsync(TestServer.Config(), dataDir, TestEngine.Sqlite)) { }
                    using (var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Pooling=False"))
                    {
                        c.Open();
                        using var cmd = c.CreateCommand();
                        cmd.CommandText = "UPDATE schema_version SET version = 999;";
                        cmd.ExecuteNonQuery();
                    }
                    break;
                case "identity key missing":
                    // The login puts a player into the database before the key goes. The server is
                    // disposed at the end of this statement, so the file is deleted only once the
                    // server has stopped.
                    await using (var server = await TestServer.StartAsync(TestServer.Config(), dataDir, TestEngine.Sqlite)) await server.LoginAsync();
                    File.Delete(Path.Combine(dataDir, IdentityHasher.FileName));
                    break;
                case "unknown option":
                    extra.AddRange(["--colour", "blue"]);
                    break;
                case "database unreachable":
                    // The password is a marker that is searched for in both outputs below. The
                    // port has to be read before the socket is closed, since a closed socket no
                    // longer gives its end point.
                    extra.AddRange(["--database", $"Host=127.0.0.1;Port={((IPEndPoint)taken.LocalEndPoint!).Port + 0};Database=starline;Username=starline;Password=not-to-be-logged-4711;Timeout=2"]);
                    taken.Close();
                    break;
            }

            var (code, stdout, stderr) = await BackendProgram.RunAsync(["--urls", urls, "--data-dir", dataDir, "--seed-spec", TestServer.SpecFixturePath, .. extra]);

            Assert.NotEqual(0, code);
            // Dropping empty entries keeps the final line break from counting as a second line.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"stderr: {stderr}");
            Assert.Contains(says, lines[0]);
            Assert.DoesNotContain("not-to-be-logged-4711", stdout + stderr);
            Assert.DoesNotContain("Listening", stdout, StringComparison.OrdinalIgnoreCase);
            // Both streams are searched for the marks of an unhandled or logged exception: stack
            // frames that start with "at ", an exception type name before its colon, and the
            // console logger's "fail:" prefix.
            foreach (var line in (stdout + stderr).Split('\n'))
            {
                Assert.False(line.TrimStart().StartsWith("at ", StringComparison.Ordinal), line);
                Assert.DoesNotContain("Exception:", line);
                Assert.DoesNotContain("fail:", line);
            }
        }
        finally
        {
            // Pooled SQLite connections are closed first, so that none holds a file in the folder
            // being removed.
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }
}
