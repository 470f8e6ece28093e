using System.Globalization;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>Everything the command line can set, with the defaults a player running it at home wants.</summary>
public sealed class ServiceOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public string[] Urls { get; set; } = { DefaultUrl };
    public bool UrlsGiven { get; set; }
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

    /// <summary>Slowest body upload accepted, in bytes a second (after a 5 s grace).</summary>
    public int MinBodyRate { get; set; } = 240;

    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Take the client address from X-Forwarded-For (only behind a load balancer you run).</summary>
    public bool BehindProxy { get; set; }

    /// <summary>Write no per-request line.</summary>
    public bool Quiet { get; set; }

    public bool Help { get; set; }

    /// <summary>The world top and the page carry verified bests only.</summary>
    public bool VerifiedOnly { get; set; }

    /// <summary>Threads re-running replays, each with its own game runtime.</summary>
    public int VerifyWorkers { get; set; } = Verification.VerificationQueue.DefaultWorkers;

    /// <summary>Replays waiting for a worker before sendreplay answers 503.</summary>
    public int VerifyQueue { get; set; } = 64;

    /// <summary>Longest wall time one re-run may take.</summary>
    public double VerifySeconds { get; set; } = 10;

    /// <summary>Largest sendreplay body (the replay, in base64).</summary>
    public int ReplayBodyCap { get; set; } = 256 * 1024;

    /// <summary>Replays a minute for one user (0: no limit).</summary>
    public int ReplayRate { get; set; } = 6;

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

    public const string Usage = """
        Pebblegap leaderboard: the online world top for the game.

        Usage: Pebblegap.Leaderboard [options]

          --urls URLS            addresses to listen on, ';' between them (default http://127.0.0.1:5080;
                                 with --certificate the default is https://127.0.0.1:5080)
          --data-dir DIR         where the SQLite database lives (default $XDG_DATA_HOME/pebblegap-leaderboard)
          --database DB          a SQLite file path, or a PostgreSQL connection string
                                 ("Host=...;Database=...;Username=...") or postgres://user:pass@host:port/db URL;
                                 also from the environment variable PEBBLEGAP_LEADERBOARD_DATABASE
          --certificate FILE     PEM certificate (chain) for HTTPS; needs --key
          --key FILE             PEM private key of the certificate
          --top N                records in the getworldtop answer (default 10, 1 to 100)
          --page-top N           rows on the web page (default 10, 1 to 100)
          --max-score N          highest score taken (default 1000000)
          --address-rate N       requests a minute from one address (default 1200; 0 = no limit)
          --user-rate N          writes a minute for one user (default 120; 0 = no limit)
          --refresh-seconds S    with PostgreSQL: how often to re-read the top written by other instances (default 1)
          --header-timeout S     seconds a client has to send its request headers (default 10)
          --behind-proxy         take the client address from X-Forwarded-For (behind your own load balancer only)
          --quiet                no line per request
          --verified-only        the world top and the page carry verified bests only
          --verify-workers N     threads re-running replays (default: cores minus one)
          --verify-queue N       replays waiting for a worker before sendreplay answers 503 (default 64)
          --verify-seconds S     longest a re-run may take (default 10)
          --replay-rate N        replays a minute for one user (default 6; 0 = no limit)
          --help                 this text

        Give the game the address it prints: --leaderboard-url URL.
        """;

    /// <summary>Reads the arguments; throws ArgumentException with a message for the user.</summary>
    public static ServiceOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ServiceOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException(arg + " needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--urls":
                    o.Urls = Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (o.Urls.Length == 0) throw new ArgumentException("--urls needs at least one address");
                    foreach (var url in o.Urls)
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                            throw new ArgumentException("--urls: not an http or https address: " + url);
                    o.UrlsGiven = true;
                    break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--database": o.Database = Value(); break;
                case "--certificate": o.Certificate = Value(); break;
                case "--key": o.Key = Value(); break;
                case "--top": o.Top = Int(arg, Value(), 1, 100); break;
                case "--page-top": o.PageTop = Int(arg, Value(), 1, 100); break;
                case "--max-score": o.MaxScore = Int(arg, Value(), 1, int.MaxValue); break;
                case "--address-rate": o.AddressRate = Int(arg, Value(), 0, int.MaxValue); break;
                case "--user-rate": o.UserRate = Int(arg, Value(), 0, int.MaxValue); break;
                case "--refresh-seconds": o.RefreshSeconds = Number(arg, Value(), 0.05, 3600); break;
                case "--header-timeout": o.HeaderTimeoutSeconds = Number(arg, Value(), 1, 600); break;
                case "--behind-proxy": o.BehindProxy = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--verified-only": o.VerifiedOnly = true; break;
                case "--verify-workers": o.VerifyWorkers = Int(arg, Value(), 1, 1024); break;
                case "--verify-queue": o.VerifyQueue = Int(arg, Value(), 1, 100_000); break;
                case "--verify-seconds": o.VerifySeconds = Number(arg, Value(), 0.001, 3600); break;
                case "--replay-rate": o.ReplayRate = Int(arg, Value(), 0, int.MaxValue); break;
                default: throw new ArgumentException("unknown option " + arg + " (see --help)");
            }
        }
        if ((o.Certificate == null) != (o.Key == null)) throw new ArgumentException("--certificate and --key go together");
        if (o.Certificate != null)
        {
            if (!File.Exists(o.Certificate)) throw new ArgumentException("--certificate: no such file " + o.Certificate);
            if (!File.Exists(o.Key)) throw new ArgumentException("--key: no such file " + o.Key);
            if (!o.UrlsGiven) o.Urls = new[] { "https://127.0.0.1:5080" };
        }
        else if (o.Urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException("an https address needs --certificate and --key");
        return o;
    }

    private static int Int(string name, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException(name + " must be a whole number from " + min + " to " + max);
        return n;
    }

    private static double Number(string name, string value, double min, double max)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !(n >= min && n <= max))
            throw new ArgumentException(name + " must be a number from " + min + " to " + max);
        return n;
    }
}
