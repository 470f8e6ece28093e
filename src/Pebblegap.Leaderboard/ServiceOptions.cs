using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>Everything the command line can set, with the defaults a player running it at home wants.</summary>
public sealed class ServiceOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string[] Urls { get; set; } = { DefaultUrl };
    public bool UrlsGiven { get; set; }

    /// <summary>The log goes to this file (rotated by size) instead of standard output.</summary>
    public string? LogFile { get; set; }

    /// <summary>Size of one log file before it is rotated.</summary>
    public int LogFileMegabytes { get; set; } = 64;

    /// <summary>Rotated log files kept beside the current one.</summary>
    public int LogFilesKept { get; set; } = 4;

    /// <summary>--log-file-mb or --log-files was given (they mean nothing without --log-file).</summary>
    public bool LogFileBounded { get; set; }

    /// <summary>Where /metrics is served, apart from the game's addresses; null: nowhere.</summary>
    public string[]? MetricsUrls { get; set; }
    public string? DataDir { get; set; }
    public string? Database { get; set; }
    public string? Certificate { get; set; }
    public string? Key { get; set; }

    /// <summary>Records in the getworldtop answer.</summary>
    public int Top { get; set; } = 10;

    /// <summary>Rows on the web page.</summary>
    public int PageTop { get; set; } = 10;

    public int MaxScore { get; set; } = 1_000_000;

    /// <summary>Requests a minute from one address (0: no limit).</summary>
    public int AddressRate { get; set; } = 1200;

    /// <summary>Writes a minute for one user (0: no limit).</summary>
    public int UserRate { get; set; } = 120;

    /// <summary>Largest body of a game call.</summary>
    public int BodyCap { get; set; } = 16 * 1024;

    /// <summary>How often the top is re-read from a shared database that other instances write to.</summary>
    public double RefreshSeconds { get; set; } = 1;

    /// <summary>How long a client may take to send its request headers.</summary>
    public double HeaderTimeoutSeconds { get; set; } = 10;

    /// <summary>Slowest body upload accepted, in bytes a second (after a 5 s grace); 0 for none.</summary>
    public int MinBodyRate { get; set; } = 240;

    public int MaxConnections { get; set; } = 10_000;

    /// <summary>
    /// Open connections from one address (0: no limit); behind a balancer, requests in flight per forwarded address.
    /// A game holds one or two, a browser six; this leaves room for a household or a small office sharing an address.
    /// </summary>
    public int ConnectionsPerAddress { get; set; } = 64;

    /// <summary>Take the client address from X-Forwarded-For (only behind a load balancer you run).</summary>
    public bool BehindProxy { get; set; }

    /// <summary>Write no per-request line.</summary>
    public bool Quiet { get; set; }

    public bool Help { get; set; }

    /// <summary>Which bests the world top and the page list: timed ones unless --accept-untimed or --accept-unverified.</summary>
    public TopFilter Accept { get; set; } = TopFilter.Timed;

    /// <summary>Where tickets' seeds come from: a cryptographic random source, unless a test plays known courses.</summary>
    public Func<int> TicketSeeds { get; set; } = () => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>How often the season board starts over (none: no season board).</summary>
    public Boards.SeasonKind Season { get; set; }

    /// <summary>Whether the daily course runs (--daily off turns it off).</summary>
    public bool Daily { get; set; } = true;

    /// <summary>The daily course's key file (--daily-key); by default daily.key beside a SQLite database, none for PostgreSQL.</summary>
    public string? DailyKey { get; set; }

    /// <summary>Threads re-running replays, each with its own game runtime.</summary>
    public int VerifyWorkers { get; set; } = Verification.VerificationWorkers.DefaultWorkers;

    /// <summary>Replays waiting or being re-run (all instances together) before sendreplay answers 503.</summary>
    public int VerifyQueue { get; set; } = 64;

    /// <summary>Replays waiting or being re-run from one address before sendreplay answers 429.</summary>
    public int VerifyPerAddress { get; set; } = 8;

    /// <summary>Replays waiting or being re-run for one player before sendreplay answers 429.</summary>
    public int VerifyPerPlayer { get; set; } = 2;

    /// <summary>Times a job is tried (its re-run failing, or its worker stopping) before it fails for good.</summary>
    public int VerifyTries { get; set; } = 3;

    /// <summary>How long a worker holds a job before another may take it; past the time limit, so only a stopped worker loses one.</summary>
    public double? VerifyLeaseSeconds { get; set; }

    public double LeaseSeconds => VerifyLeaseSeconds ?? Math.Max(30, 3 * VerifySeconds);

    /// <summary>How often an idle worker looks for jobs queued by other instances.</summary>
    public double VerifyPollSeconds { get; set; } = 1;

    /// <summary>What this process does: the calls and the page, re-running replays, or both (the default).</summary>
    public ServiceRole Role { get; set; } = ServiceRole.All;

    /// <summary>Replays are re-run by verifier processes elsewhere: take them even with no workers here.</summary>
    public bool RemoteVerifiers { get; set; }

    /// <summary>Registrations a minute from one address (0: no limit).</summary>
    public int RegistrationRate { get; set; } = 10;

    /// <summary>Longest wall time one re-run may take.</summary>
    public double VerifySeconds { get; set; } = 10;

    /// <summary>Largest sendreplay body (the replay, in base64).</summary>
    public int ReplayBodyCap { get; set; } = Protocol.SendReplayForm.MaxBodyBytes;

    /// <summary>Replays a minute for one user (0: no limit).</summary>
    public int ReplayRate { get; set; } = 6;

    /// <summary>Published rules libraries whose runs are verified beside the built-in rules (--rules, repeatable).</summary>
    public List<string> Rules { get; } = new();

    public static string DefaultDataDir(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "pebblegap-leaderboard");
        string? xdg = env("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "pebblegap-leaderboard");
    }

    /// <summary>--database, else the environment, else leaderboard.db in the data folder.</summary>
    public string ResolveDatabase(Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(Database)) return Database;
        string? fromEnv = env(DatabaseTarget.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        return Path.Combine(DataDir ?? DefaultDataDir(env), "leaderboard.db");
    }

    /// <summary>Reads the arguments through the service's command line; throws ArgumentException with a message for the user.</summary>
    public static ServiceOptions Parse(IReadOnlyList<string> args)
    {
        var command = new ServiceCommandLine((_, _) => Task.FromResult(0));
        var parsed = command.Root.Parse(args, ServiceCommandLine.Parsing);
        if (ServiceCommandLine.Problem(parsed) is { } problem) throw new ArgumentException(problem);
        if (parsed.Action is System.CommandLine.Help.HelpAction) return new ServiceOptions { Help = true };
        return command.Options.Read(parsed);
    }

    /// <summary>Options that only go together; throws ArgumentException with a message for the user.</summary>
    public void Validate()
    {
        if ((Certificate == null) != (Key == null)) throw new ArgumentException("--certificate and --key go together");
        if (Certificate != null)
        {
            if (!File.Exists(Certificate)) throw new ArgumentException("--certificate: no such file " + Certificate);
            if (!File.Exists(Key)) throw new ArgumentException("--key: no such file " + Key);
            if (!UrlsGiven) Urls = new[] { "https://127.0.0.1:5080" };
        }
        else if (Urls.Concat(MetricsUrls ?? Array.Empty<string>()).Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException("an https address needs --certificate and --key");
        if (!Daily && DailyKey != null) throw new ArgumentException("--daily-key goes with the daily course; it is off (--daily off)");
        if (LogFileBounded && LogFile == null) throw new ArgumentException("--log-file-mb and --log-files go with --log-file");
        if (MetricsUrls != null && MetricsUrls.Intersect(Urls, StringComparer.OrdinalIgnoreCase).FirstOrDefault() is { } both)
            throw new ArgumentException("--metrics-urls: " + both + " is also a game address; the figures are served apart from the game's calls");
    }
}

/// <summary>serve: the calls and the page; verify: re-running replays only; All: both in one process.</summary>
public enum ServiceRole { All, Serve, Verify }
