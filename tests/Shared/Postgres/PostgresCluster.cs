using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Plorvex.Testing.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster for tests and benchmarks: initdb in a fresh temporary folder, the server on a
/// free loopback port with trust authentication (reachable from this machine only), removed on dispose. As root
/// it runs as the <c>postgres</c> user, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string _bin;
    private readonly string _root;
    private readonly bool _asPostgresUser;
    private bool _running;

    private PostgresCluster(string bin, string root, bool asPostgresUser, int port)
    {
        _bin = bin;
        _root = root;
        _asPostgresUser = asPostgresUser;
        Port = port;
    }

    public int Port { get; }

    private string DataDir => Path.Combine(_root, "data");

    /// <summary>
    /// The folder holding initdb, pg_ctl and postgres: $PLORVEX_PG_BIN when set (and then only it: a folder named
    /// there without them means no PostgreSQL, not another one), else the newest /usr/lib/postgresql/N/bin (Debian's
    /// layout), else the one pg_config names; null when there is none.
    /// </summary>
    public static string? FindBinaries()
    {
        static bool Complete(string dir) => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")) && File.Exists(Path.Combine(dir, "postgres"));
        if (Environment.GetEnvironmentVariable("PLORVEX_PG_BIN") is { Length: > 0 } configured)
        {
            return Complete(configured) ? configured : null;
        }
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var newest = Directory.GetDirectories(debian)
                .Select(dir => (Dir: Path.Combine(dir, "bin"), Version: int.TryParse(Path.GetFileName(dir), out var v) ? v : -1))
                .Where(c => c.Version >= 0 && Complete(c.Dir))
                .OrderByDescending(c => c.Version)
                .FirstOrDefault();
            if (newest.Dir is not null)
            {
                return newest.Dir;
            }
        }
        try
        {
            var (code, output) = Run("pg_config", ["--bindir"], asPostgresUser: false, throwOnFailure: false);
            var dir = output.Trim();
            return code == 0 && Complete(dir) ? dir : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Makes and starts a cluster; <paramref name="settings"/> are extra server settings (name, value).</summary>
    public static async Task<PostgresCluster> StartNew(string bin, params (string Name, string Value)[] settings)
    {
        // The free port is found by binding one and letting it go, and a process started beside this one (the other
        // test projects start clusters too) can take it before the server binds it: a server that does not come up
        // is tried again in a fresh folder on another port, three times in all, and the last failure says why.
        for (var attempt = 1; ; attempt++)
        {
            var (cluster, failure) = await TryStart(bin, settings);
            if (cluster is not null)
            {
                return cluster;
            }
            if (attempt == 3)
            {
                throw new InvalidOperationException(failure);
            }
        }
    }

    private static async Task<(PostgresCluster? Cluster, string? Failure)> TryStart(string bin, (string Name, string Value)[] settings)
    {
        var asPostgresUser = Environment.UserName == "root";
        var root = Path.Combine(Path.GetTempPath(), "plorvex-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        if (asPostgresUser)
        {
            Run("chown", ["postgres:postgres", root], asPostgresUser: false);
        }
        var cluster = new PostgresCluster(bin, root, asPostgresUser, FreePort());
        try
        {
            cluster.Tool("initdb", "-D", cluster.DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync");
            // Speed over durability is fine for a cluster that is deleted afterwards; the rest keeps it to loopback.
            var conf = new List<string>
            {
                $"port = {cluster.Port}", "listen_addresses = '127.0.0.1'", $"unix_socket_directories = '{root}'",
                "fsync = off", "full_page_writes = off", "max_connections = 300", "shared_buffers = 256MB",
            };
            conf.AddRange(settings.Select(s => $"{s.Name} = {s.Value}"));
            var confPath = Path.Combine(root, "extra.conf");
            await File.WriteAllLinesAsync(confPath, conf);
            if (asPostgresUser)
            {
                Run("chown", ["postgres:postgres", confPath], asPostgresUser: false);
            }
            await File.AppendAllTextAsync(Path.Combine(cluster.DataDir, "postgresql.conf"), $"\ninclude '{confPath}'\n");
            try
            {
                cluster.Start();
            }
            catch (InvalidOperationException ex)
            {
                var log = Path.Combine(root, "server.log");
                var failure = $"{ex.Message}\nserver log:\n{(File.Exists(log) ? await File.ReadAllTextAsync(log) : "(none)")}";
                await cluster.DisposeAsync();
                return (null, failure);
            }
            return (cluster, null);
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A streaming replica of this cluster (pg_basebackup -R), hot standby on a port of its own, in a folder of its
    /// own; the caller disposes it before this one.
    /// </summary>
    public async Task<PostgresCluster> StartReplica()
    {
        var root = Path.Combine(Path.GetTempPath(), "plorvex-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        if (_asPostgresUser)
        {
            Run("chown", ["postgres:postgres", root], asPostgresUser: false);
        }
        var replica = new PostgresCluster(_bin, root, _asPostgresUser, FreePort());
        try
        {
            replica.Tool("pg_basebackup", "-D", replica.DataDir, "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-U", "postgres", "-R", "-X", "stream", "--no-sync", "--checkpoint=fast");
            var confPath = Path.Combine(root, "extra.conf");
            await File.WriteAllLinesAsync(confPath, File.ReadAllLines(Path.Combine(_root, "extra.conf"))
                .Where(line => !line.StartsWith("port", StringComparison.Ordinal) && !line.StartsWith("unix_socket_directories", StringComparison.Ordinal))
                .Concat([$"port = {replica.Port}", $"unix_socket_directories = '{root}'", "hot_standby = on"]));
            if (_asPostgresUser)
            {
                Run("chown", ["postgres:postgres", confPath], asPostgresUser: false);
            }
            // The copied settings include the primary's own file; the replica includes its own instead.
            var mainConf = Path.Combine(replica.DataDir, "postgresql.conf");
            var lines = File.ReadAllLines(mainConf).Where(line => !line.StartsWith("include '", StringComparison.Ordinal)).ToList();
            lines.Add($"include '{confPath}'");
            await File.WriteAllLinesAsync(mainConf, lines);
            replica.Start();
            return replica;
        }
        catch
        {
            await replica.DisposeAsync();
            throw;
        }
    }

    public string ConnectionString(string database = "postgres", int maxPool = 50) =>
        new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = "postgres",
            Database = database,
            MaxPoolSize = maxPool,
        }.ConnectionString;

    /// <summary>A new empty database on this cluster; its connection string.</summary>
    public async Task<string> CreateDatabase(string name, int maxPool = 50)
    {
        await using var connection = new NpgsqlConnection(ConnectionString(maxPool: 2));
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name.Replace("\"", "\"\"", StringComparison.Ordinal)}\"", connection);
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name, maxPool);
    }

    public void Start()
    {
        Tool("pg_ctl", "-D", DataDir, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60", "start");
        _running = true;
    }

    /// <summary>Stops the server; <paramref name="mode"/> is pg_ctl's: fast (sessions ended) or immediate (as a crash).</summary>
    public void Stop(string mode = "fast")
    {
        Tool("pg_ctl", "-D", DataDir, "-m", mode, "-w", "-t", "60", "stop");
        _running = false;
        NpgsqlConnection.ClearAllPools();
    }

    /// <summary>
    /// Stops the server's processes where they stand (SIGSTOP to the postmaster and every backend), as a database
    /// that hangs rather than refuses: connections are accepted by the kernel and nothing answers. <see cref="Thaw"/>
    /// lets them go on. Linux only (it reads /proc).
    /// </summary>
    public void Freeze() => Signal("-STOP");

    public void Thaw() => Signal("-CONT");

    private void Signal(string signal)
    {
        var postmaster = File.ReadLines(Path.Combine(DataDir, "postmaster.pid")).First().Trim();
        var pids = new List<string> { postmaster };
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            if (!name.All(char.IsAsciiDigit))
            {
                continue;
            }
            try
            {
                // The parent's id is the second field after the command name, which is in parentheses and may hold spaces.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[1] == postmaster)
                {
                    pids.Add(name);
                }
            }
            catch (IOException)
            {
                // The process ended meanwhile.
            }
        }
        // A backend may end between the listing and the signal; the others still get it.
        var (code, output) = Run("kill", [signal, .. pids], asPostgresUser: false, throwOnFailure: false);
        if (code != 0 && !output.Contains("No such process", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"kill failed ({code}): {output}");
        }
    }

    public ValueTask DisposeAsync()
    {
        try
        {
            if (_running)
            {
                // A test that froze the server and failed before thawing it must not leave it stopped forever.
                try
                {
                    Thaw();
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
                {
                    // Not running any more.
                }
                Stop("immediate");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is not worth failing a run for.
            }
        }
        return ValueTask.CompletedTask;
    }

    private void Tool(string name, params string[] args) => Run(Path.Combine(_bin, name), args, _asPostgresUser);

    private static (int Code, string Output) Run(string file, string[] args, bool asPostgresUser, bool throwOnFailure = true)
    {
        var start = new ProcessStartInfo
        {
            FileName = asPostgresUser ? "runuser" : file,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (asPostgresUser)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file })
            {
                start.ArgumentList.Add(a);
            }
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var output = stdout.Result + stderr.Result;
        if (throwOnFailure && process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {output}");
        }
        return (process.ExitCode, output);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
