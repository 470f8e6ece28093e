using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster of the distribution's binaries: initdb in a temporary folder, a free
/// loopback port, stopped and deleted at the end. PostgreSQL refuses to run as root, so under root (CI) the
/// cluster runs as the distribution's postgres user.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _bin;
    private readonly string _folder;
    private readonly string _data;
    private readonly string? _runAs;
    private int _databases;

    private PostgresCluster(string bin, bool durable)
    {
        _bin = bin;
        _folder = Directory.CreateTempSubdirectory("pebblegap-pg-").FullName;
        _data = Path.Combine(_folder, "data");
        _runAs = Environment.UserName == "root" || IsRoot() ? "postgres" : null;
        if (_runAs != null) Run("chown", "-R", _runAs, _folder);
        // 1 MiB log segments and a small log: a test cluster holds little, and many may stand at once.
        Exec("initdb", "-D", _data, "-A", "trust", "-U", "pebblegap", "-E", "UTF8", "--locale=C.UTF-8", "--no-instructions", "--wal-segsize=1");
        _durable = durable;
        // The server cannot be told to take any port and say which, so a free one is picked; another listener may take
        // it before the server binds it, and then the next one is tried.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            long logged = LogLength();
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException) when (attempt < 5 && PortWasTaken(logged))
            {
            }
        }
    }

    private readonly bool _durable;

    private List<string> Settings()
    {
        var settings = new List<string>
        {
            "-c", "listen_addresses=127.0.0.1", "-c", "port=" + Port, "-c", "unix_socket_directories=" + _folder,
            "-c", "max_connections=200", "-c", "shared_buffers=64MB", "-c", "min_wal_size=2MB", "-c", "max_wal_size=32MB",
        };
        // Tests need no flush to disk; the crash script runs a durable cluster.
        if (!_durable) settings.AddRange(new[] { "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off" });
        return settings;
    }

    private string ServerLog => Path.Combine(_folder, "server.log");

    /// <summary>Starts the server (again, after Stop, on the same port), waiting until it takes connections.</summary>
    public void Start() =>
        Exec("pg_ctl", "-D", _data, "-l", ServerLog, "-w", "-t", "60", "-o", string.Join(' ', Settings().Select(Quote)), "start");

    private long LogLength() => File.Exists(ServerLog) ? new FileInfo(ServerLog).Length : 0;

    /// <summary>Whether the server's log says, past the given length, that its port was in use.</summary>
    private bool PortWasTaken(long from)
    {
        try
        {
            using var log = new FileStream(ServerLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            log.Seek(from, SeekOrigin.Begin);
            return new StreamReader(log).ReadToEnd().Contains("Address already in use", StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    /// <summary>Stops the server at once, as an outage would: connections are cut.</summary>
    public void Stop() => Exec("pg_ctl", "-D", _data, "-m", "immediate", "-w", "stop");

    public int Port { get; private set; }

    public string AdminConnectionString => "Host=127.0.0.1;Port=" + Port + ";Username=pebblegap;Database=postgres;Pooling=false";

    /// <summary>The distribution's PostgreSQL binaries folder, newest version first; null when none is installed.</summary>
    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    public static PostgresCluster? TryStart(bool durable = false)
    {
        string? bin = FindBinaries();
        if (bin == null) return null;
        SweepLeftovers();
        return new PostgresCluster(bin, durable);
    }

    /// <summary>Folders of earlier test clusters that are no longer running (a test run cut short leaves one).</summary>
    private static void SweepLeftovers()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "pebblegap-pg-*"))
        {
            try
            {
                if (File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) continue;
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromMinutes(10)) continue;
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A new empty database; its connection string.</summary>
    public string CreateDatabase()
    {
        string name = "pebblegap_" + Interlocked.Increment(ref _databases);
        using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            connection.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            create.ExecuteNonQuery();
        }
        return "Host=127.0.0.1;Port=" + Port + ";Username=pebblegap;Database=" + name;
    }

    private static bool IsRoot()
    {
        try { return File.ReadAllText("/proc/self/status").Split('\n').Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0"); }
        catch (IOException) { return false; }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string Quote(string s) => s.Contains(' ') ? "'" + s + "'" : s;

    private void Exec(string tool, params string[] args)
    {
        string path = Path.Combine(_bin, tool);
        if (_runAs != null) Run("runuser", new[] { "-u", _runAs, "--", path }.Concat(args).ToArray());
        else Run(path, args);
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) { process.Kill(true); throw new TimeoutException(file + " did not finish"); }
        if (process.ExitCode != 0)
            throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed (" + process.ExitCode + "): " + output.Result + error.Result);
    }

    public void Dispose()
    {
        try { Exec("pg_ctl", "-D", _data, "-m", "immediate", "-w", "stop"); }
        catch (Exception) { /* already gone */ }
        // The server may still be removing its last files just after pg_ctl returns: try again for a while.
        for (int attempt = 0; attempt < 50 && Directory.Exists(_folder); attempt++)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { Thread.Sleep(100); }
            catch (UnauthorizedAccessException) { Thread.Sleep(100); }
        }
    }
}

/// <summary>
/// One cluster for the whole test run, started at first use. Where PostgreSQL is not installed the cases
/// that need it are skipped with the reason, except under CI, where that is a failure.
/// </summary>
public static class SharedPostgres
{
    private static readonly Lazy<PostgresCluster?> Cluster = new(() =>
    {
        var cluster = PostgresCluster.TryStart();
        if (cluster != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A fresh database's connection string; skips (or, under CI, fails) without PostgreSQL.</summary>
    public static string NewDatabase()
    {
        var cluster = Cluster.Value;
        if (cluster == null)
        {
            const string why = "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin; apt-get install postgresql)";
            if (InCi) throw new InvalidOperationException(why + ": CI must run the PostgreSQL cases");
            Skip.If(true, why + "; PostgreSQL case skipped");
        }
        return cluster!.CreateDatabase();
    }
}
