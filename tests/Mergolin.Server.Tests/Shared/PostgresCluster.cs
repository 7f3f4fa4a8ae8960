using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Mergolin.Server.Testing;

/// <summary>
/// A throw-away PostgreSQL server: initdb into a fresh temporary folder, started with pg_ctl on a free loopback
/// port, stopped and deleted on <see cref="Dispose"/>. It listens on 127.0.0.1 only and asks for a random
/// password. PostgreSQL refuses to run as root, so under root (as in CI) the server runs as the unprivileged
/// "postgres" user that Debian's package makes (or "nobody").
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _bin;
    private readonly string _root;
    private readonly string? _runAs;
    private int _stopped;

    private PostgresCluster(string bin, string root, string? runAs, int port, string password)
    {
        _bin = bin;
        _root = root;
        _runAs = runAs;
        Port = port;
        Password = password;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public int Port { get; }
    public string Password { get; }
    public string DataDirectory => Path.Combine(_root, "data");

    /// <summary>The path of one of PostgreSQL's programs of this server's version (pg_dump, pg_restore, psql).</summary>
    public string Program(string name) => Path.Combine(_bin, name);

    /// <summary>The process id of the running server (the parent of every backend).</summary>
    public int PostmasterPid => int.Parse(File.ReadLines(Path.Combine(DataDirectory, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The folder of initdb and pg_ctl: MERGOLIN_PG_BIN, else the newest /usr/lib/postgresql/*/bin, else PATH.</summary>
    public static string? FindBinaries()
    {
        var configured = Environment.GetEnvironmentVariable("MERGOLIN_PG_BIN");
        if (!string.IsNullOrEmpty(configured)) return File.Exists(Path.Combine(configured, "initdb")) ? configured : null;
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            var best = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (dir: Path.Combine(d, "bin"), version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(x => File.Exists(Path.Combine(x.dir, "initdb")))
                .OrderByDescending(x => x.version)
                .FirstOrDefault();
            if (best.dir != null) return best.dir;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    /// <summary>Starts a server. <paramref name="durable"/> keeps PostgreSQL's crash safety (fsync, synchronous
    /// commits), as for a benchmark; tests run without it, faster. <paramref name="settings"/> go into postgresql.conf.</summary>
    public static PostgresCluster Start(bool durable = false, IReadOnlyDictionary<string, string>? settings = null)
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: apt-get install postgresql (or set MERGOLIN_PG_BIN to the folder of initdb and pg_ctl)");
        string? runAs = Geteuid() == 0 ? ServiceUser() : null;
        var root = Directory.CreateTempSubdirectory("mergolin-pg-").FullName;
        try
        {
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var passwordFile = Path.Combine(root, "password");
            File.WriteAllText(passwordFile, password);
            if (runAs != null) Run("chown", ["-R", runAs, root], null);
            Run(Path.Combine(bin, "initdb"), ["-D", Path.Combine(root, "data"), "-U", "postgres", "--pwfile", passwordFile,
                "--auth-local=scram-sha-256", "--auth-host=scram-sha-256", "-E", "UTF8", "--locale=C", "--no-instructions"], runAs);
            File.Delete(passwordFile);

            Exception? last = null;
            for (int attempt = 0; attempt < 5; attempt++)
            {
                int port = FreePort();
                var conf = new Dictionary<string, string>
                {
                    ["port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["listen_addresses"] = "'127.0.0.1'",
                    ["unix_socket_directories"] = $"'{root}'",
                    ["max_connections"] = "200",
                    ["shared_buffers"] = "128MB",
                };
                if (!durable)
                {
                    conf["fsync"] = "off";
                    conf["synchronous_commit"] = "off";
                    conf["full_page_writes"] = "off";
                }
                foreach (var (k, v) in settings ?? new Dictionary<string, string>()) conf[k] = v;
                File.AppendAllLines(Path.Combine(root, "data", "postgresql.conf"), conf.Select(kv => $"{kv.Key} = {kv.Value}"));
                try
                {
                    Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(root, "data"), "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "start"], runAs);
                    var cluster = new PostgresCluster(bin, root, runAs, port, password);
                    cluster.StartWatchdog();
                    return cluster;
                }
                catch (InvalidOperationException e)
                {
                    last = e;   // most likely the port was taken in the meantime: try another
                }
            }
            throw new InvalidOperationException("PostgreSQL did not start: " + last?.Message + Environment.NewLine + TryRead(Path.Combine(root, "server.log")));
        }
        catch
        {
            TryDelete(root);
            throw;
        }
    }

    /// <summary>Takes a physical backup of the whole server (pg_basebackup over a replication connection, with the
    /// write-ahead log it needs) into <paramref name="folder"/>, which must not exist or be empty.</summary>
    public void BaseBackup(string folder) =>
        Run(Program("pg_basebackup"), ["--host", "127.0.0.1", "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", "postgres",
            "--pgdata", folder, "--format=plain", "--wal-method=stream", "--checkpoint=fast", "--no-password"], null, environment: ("PGPASSWORD", Password));

    /// <summary>Starts a server on a base backup (see <see cref="BaseBackup"/>), as restoring one does: the backup becomes
    /// the data folder of a new server on a free loopback port, which replays the log it holds and opens. The password
    /// is the backed-up server's. With <paramref name="primary"/> it starts as that server's hot standby instead: it
    /// follows the primary's log over a replication connection and answers reads only.</summary>
    public static PostgresCluster StartFromBackup(string backup, string password, PostgresCluster? primary = null)
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed");
        string? runAs = Geteuid() == 0 ? ServiceUser() : null;
        var root = Directory.CreateTempSubdirectory("mergolin-pg-").FullName;
        var data = Path.Combine(root, "data");
        Directory.Move(backup, data);
        Run("chmod", ["700", data], null);
        if (runAs != null) Run("chown", ["-R", runAs, root], null);
        int port = FreePort();
        File.AppendAllLines(Path.Combine(data, "postgresql.conf"),
            [$"port = {port}", $"unix_socket_directories = '{root}'", "listen_addresses = '127.0.0.1'"]);
        if (primary != null)
        {
            File.AppendAllLines(Path.Combine(data, "postgresql.conf"),
                [$"primary_conninfo = 'host=127.0.0.1 port={primary.Port} user=postgres password={password} application_name=standby'", "hot_standby = on"]);
            File.WriteAllText(Path.Combine(data, "standby.signal"), "");
        }
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "start"], runAs);
        var cluster = new PostgresCluster(bin, root, runAs, port, password);
        cluster.StartWatchdog();
        return cluster;
    }

    public string ConnectionString(string database = "postgres") => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = "postgres",
        Password = Password,
        MaxPoolSize = 150,
    }.ConnectionString;

    /// <summary>Makes an empty database with a unique name and returns its connection string.</summary>
    public string CreateDatabase(string prefix = "mergolin")
    {
        var name = $"{prefix}_{Guid.NewGuid():N}"[..Math.Min(prefix.Length + 13, 60)].ToLowerInvariant();
        using var conn = new NpgsqlConnection(ConnectionString());
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", conn);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>Stops the server now, as a crash would (no clean shutdown), without deleting anything.</summary>
    public void Kill() => Run(Path.Combine(_bin, "pg_ctl"), ["-D", DataDirectory, "-m", "immediate", "-w", "stop"], _runAs, check: false);

    /// <summary>Starts the server again after <see cref="Kill"/>.</summary>
    public void Restart() => Run(Path.Combine(_bin, "pg_ctl"), ["-D", DataDirectory, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60", "start"], _runAs);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", DataDirectory, "-m", "fast", "-w", "-t", "30", "stop"], _runAs, check: false);
        TryDelete(_root);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();

    /// <summary>A detached shell that stops the server and deletes its folder once this process is gone, however it
    /// ended: a test run that is killed leaves nothing running or on disk.</summary>
    private void StartWatchdog()
    {
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var a in new[] { "sh", "-c", """pid=$1; root=$2; shift 2; while kill -0 "$pid" 2>/dev/null; do sleep 1; done; "$@" >/dev/null 2>&1; rm -rf "$root" """,
                     "pg-watchdog", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), _root })
            info.ArgumentList.Add(a);
        if (_runAs != null) foreach (var a in new[] { "runuser", "-u", _runAs, "--" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(_bin, "pg_ctl"), "-D", DataDirectory, "-m", "fast", "-w", "stop" }) info.ArgumentList.Add(a);
        try
        {
            using var watchdog = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without setsid the normal stop at the end of the run still cleans up.
        }
    }

    private static string ServiceUser()
    {
        foreach (var user in new[] { "postgres", "nobody" })
            if (Run("id", ["-u", user], null, check: false) == 0) return user;
        throw new InvalidOperationException("running as root, PostgreSQL needs an unprivileged user: none of postgres, nobody exists");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs a program (as <paramref name="runAs"/> when given, through runuser) and waits for it.</summary>
    private static int Run(string program, string[] args, string? runAs, bool check = true, (string name, string value)? environment = null)
    {
        var info = new ProcessStartInfo(runAs == null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (runAs != null)
        {
            info.ArgumentList.Add("-u");
            info.ArgumentList.Add(runAs);
            info.ArgumentList.Add("--");
            info.ArgumentList.Add(program);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is var (name, value)) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 2 minutes");
        }
        if (check && p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}");
        return p.ExitCode;
    }

    private static string TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder; nothing depends on it.
        }
    }
}
