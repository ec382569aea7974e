/*
 * Runs a private PostgreSQL server through its command line tools. Start finds the tools, makes
 * the folder, picks a port, runs initdb and hands over to StartAgain; a test may then alternate
 * Stop and StartAgain, since port and data folder stay the same and connection strings remain
 * valid. Every tool call goes through AsOwner, which picks the user, and Run, which turns a
 * failing exit code into an InvalidOperationException. Dispose stops the server and deletes the
 * folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

/// <summary>
/// A PostgreSQL cluster of one test's own, in a temporary folder on a free loopback port, that the test may stop and
/// start again under load. The server refuses to run as root, so as root it runs as the system's "postgres" user.
/// </summary>
public sealed class OwnCluster : IDisposable
{
    private readonly string _root;
    private readonly string _bin;
    public int Port { get; }
    public string AdminConnection => $"Host=127.0.0.1;Port={Port};Username=starline_test;Database=postgres";

    private OwnCluster(string root, string bin, int port)
    {
        _root = root;
        _bin = bin;
        Port = port;
    }

    public static OwnCluster Start()
    {
        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL's initdb is not installed (apt-get install postgresql).");
        var root = Directory.CreateTempSubdirectory("backend-pg-").FullName;
        // initdb will run as postgres in that case, and it can only create the data folder inside
        // a root folder that user owns.
        if (Environment.UserName == "root") Run("chown", "postgres", root);
        // Port 0 lets the system choose a free port. The listener must be stopped before the
        // server starts, or the server could not bind to the same port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var cluster = new OwnCluster(root, bin, port);
        cluster.AsOwner(Path.Combine(bin, "initdb"), "-D", cluster.DataDir, "-U", "starline_test", "--auth=trust", "-E", "UTF8", "--no-sync");
        cluster.StartAgain();
        return cluster;
    }

    private string DataDir => Path.Combine(_root, "data");

    /// <summary>
    /// -w returns only once the server accepts connections, waiting at most 30 seconds, so callers
    /// can connect straight away. -l sends the server's output to a file; otherwise the server
    /// would keep the redirected pipes open after pg_ctl exits. -k puts the socket in the cluster's
    /// own folder, which the owner can write to.
    /// </summary>
    public void StartAgain() =>
        AsOwner(Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-l", Path.Combine(_root, "log"), "-w", "-t", "30", "-o",
            $"-p {Port} -k {_root} -c listen_addresses=127.0.0.1", "start");

    /// <summary>Stops it as an operator would for maintenance: every connection is cut, nothing committed is lost.</summary>
    public void Stop() => AsOwner(Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-m", "fast", "-w", "stop");

    /// <summary>
    /// Meant for a new name: the server refuses a duplicate and the command throws. The name goes
    /// into the SQL as a quoted identifier, because an identifier cannot be passed as a parameter.
    /// </summary>
    public string CreateDatabase(string name)
    {
        using (var admin = new NpgsqlConnection(AdminConnection))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\";", admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name }.ConnectionString;
    }

    /// <summary>
    /// Considers only version folders that contain initdb and takes the highest by number, so 16
    /// comes before 9, which text order would reverse. A folder name that is not a whole number
    /// counts as 0. Null means no candidate was found.
    /// </summary>
    private static string? FindBin()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        return versions.Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0).FirstOrDefault();
    }

    private void AsOwner(string program, params string[] args)
    {
        if (Environment.UserName == "root") Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        // The working directory is one that the postgres user can enter too, whatever folder the
        // tests were started from.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; a tool that filled an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {output.Result}{errors.Result}");
    }

    public void Dispose()
    {
        // Drops idle pooled connections, which would otherwise be handed out later although their
        // server is gone.
        NpgsqlConnection.ClearAllPools();
        try
        {
            // Immediate mode skips the orderly shutdown, which is enough for data about to be
            // deleted. On a stopped server pg_ctl exits with an error, and Run turns that into the
            // exception caught below.
            AsOwner(Path.Combine(_bin, "pg_ctl"), "-D", DataDir, "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        Directory.Delete(_root, recursive: true);
    }
}
