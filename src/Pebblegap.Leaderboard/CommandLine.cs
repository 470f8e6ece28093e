using Pebblegap.Leaderboard.Storage;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The service's options as command-line options: one set, added to whichever command runs the service, and read back
/// into <see cref="ServiceOptions"/>. A bad value is the option's own one-line error.
/// </summary>
public sealed class ServiceOptionSet
{
    private readonly ServiceOptions _defaults = new();

    public readonly Option<string[]?> Urls, MetricsUrls;
    public readonly Option<string?> DataDir, Database, Certificate, Key, LogFile;
    public readonly Option<int?> Top, PageTop, MaxScore, AddressRate, UserRate, VerifyWorkers, VerifyQueue, ReplayRate;
    public readonly Option<int?> VerifyPerAddress, VerifyPerPlayer, VerifyTries, RegistrationRate, LogFileMegabytes, LogFilesKept, ConnectionsPerAddress;
    public readonly Option<double?> RefreshSeconds, HeaderTimeout, VerifySeconds, VerifyLease, VerifyPoll;
    public readonly Option<bool> BehindProxy, Quiet, VerifiedOnly, AcceptUntimed, AcceptUnverified;
    public readonly Option<string[]> Rules;
    public readonly Option<Boards.SeasonKind> Season;
    public readonly Option<string?> DailyKey;
    public readonly Option<string?> Daily;

    public ServiceOptionSet()
    {
        Urls = new Option<string[]?>("--urls")
        {
            Description = "Addresses to listen on, ';' between them (default " + ServiceOptions.DefaultUrl + "; with --certificate the default is https://127.0.0.1:5080).",
            HelpName = "URLS",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => ParseUrls(r, "--urls"),
        };
        MetricsUrls = new Option<string[]?>("--metrics-urls")
        {
            Description = "Serve /metrics for a Prometheus scraper on these addresses, ';' between them, apart from the game's (e.g. http://127.0.0.1:9464); off by default.",
            HelpName = "URLS",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => ParseUrls(r, "--metrics-urls"),
        };
        DataDir = Text("--data-dir", "DIR", "Where the SQLite database lives (default $XDG_DATA_HOME/pebblegap-leaderboard).");
        Database = Text("--database", "DB", "A SQLite file path, or a PostgreSQL connection string (\"Host=...;Database=...;Username=...\") or postgres://user:pass@host:port/db URL; also from the environment variable PEBBLEGAP_LEADERBOARD_DATABASE.");
        Certificate = Text("--certificate", "FILE", "PEM certificate (chain) for HTTPS; needs --key.");
        Key = Text("--key", "FILE", "PEM private key of the certificate.");
        LogFile = Text("--log-file", "FILE", "Write the log to FILE (owner-only, rotated by size) instead of standard output.");
        LogFileMegabytes = Whole("--log-file-mb", 1, 100_000, "With --log-file: megabytes a file holds before it is rotated to FILE.1 (default " + _defaults.LogFileMegabytes + ").");
        LogFilesKept = Whole("--log-files", 0, 1000, "With --log-file: rotated files kept, FILE.1 the newest (default " + _defaults.LogFilesKept + ").");
        Top = Whole("--top", 1, 100, "Records in the getworldtop answer (default " + _defaults.Top + ", 1 to 100).");
        PageTop = Whole("--page-top", 1, 100, "Rows on the web page (default " + _defaults.PageTop + ", 1 to 100).");
        MaxScore = Whole("--max-score", 1, int.MaxValue, "Highest score taken (default " + _defaults.MaxScore + ").");
        AddressRate = Whole("--address-rate", 0, int.MaxValue, "Requests a minute from one address (default " + _defaults.AddressRate + "; 0 = no limit).");
        UserRate = Whole("--user-rate", 0, int.MaxValue, "Writes a minute for one user (default " + _defaults.UserRate + "; 0 = no limit).");
        ConnectionsPerAddress = Whole("--connections-per-address", 0, 1_000_000, "Open connections from one address; with --behind-proxy, requests in flight per forwarded address (default " + _defaults.ConnectionsPerAddress + "; 0 = no limit).");
        RefreshSeconds = Number("--refresh-seconds", 0.05, 3600, "With PostgreSQL: how often to re-read the top written by other instances (default 1).");
        HeaderTimeout = Number("--header-timeout", 1, 600, "Seconds a client has to send its request headers (default 10).");
        BehindProxy = new Option<bool>("--behind-proxy") { Description = "Take the client address from X-Forwarded-For (behind your own load balancer only)." };
        Quiet = new Option<bool>("--quiet") { Description = "No line per request." };
        AcceptUntimed = new Option<bool>("--accept-untimed")
        {
            Description = "The world top and the page list verified bests that are not timed too (by default only timed ones: verified, and played at real speed from the service's ticket).",
        };
        AcceptUnverified = new Option<bool>("--accept-unverified")
        {
            Description = "And bare scores from games that send no replays (a best from a game that does waits unlisted for its replay's verdict).",
        };
        VerifiedOnly = new Option<bool>("--verified-only") { Description = "The same as --accept-untimed (kept for older command lines)." };
        VerifyWorkers = Whole("--verify-workers", 1, 1024, "Threads re-running replays (default: cores minus one).");
        VerifyQueue = Whole("--verify-queue", 1, 100_000, "Replays waiting or being re-run, all instances together, before sendreplay answers 503 (default " + _defaults.VerifyQueue + ").");
        VerifyPerAddress = Whole("--verify-per-address", 1, 100_000, "Replays waiting or being re-run from one address before sendreplay answers 429 (default " + _defaults.VerifyPerAddress + ").");
        VerifyPerPlayer = Whole("--verify-per-player", 1, 100, "Replays waiting or being re-run for one player before sendreplay answers 429 (default " + _defaults.VerifyPerPlayer + ").");
        VerifyTries = Whole("--verify-tries", 1, 100, "Tries of a job whose re-run fails or whose worker stops, before it fails for good (default " + _defaults.VerifyTries + ").");
        VerifyLease = Number("--verify-lease", 0.1, 86_400, "Seconds a worker holds a job before another may take it (default 3 x --verify-seconds, at least 30).");
        VerifyPoll = Number("--verify-poll", 0.01, 3600, "How often, in seconds, an idle worker looks for jobs queued elsewhere (default " + _defaults.VerifyPollSeconds + ").");
        RegistrationRate = Whole("--registration-rate", 0, int.MaxValue, "New users a minute from one address (default " + _defaults.RegistrationRate + "; 0 = no limit).");
        VerifySeconds = Number("--verify-seconds", 0.001, 3600, "Longest a re-run may take, in seconds (default 10).");
        ReplayRate = Whole("--replay-rate", 0, int.MaxValue, "Replays a minute for one user (default " + _defaults.ReplayRate + "; 0 = no limit).");
        Season = new Option<Boards.SeasonKind>("--season")
        {
            Description = "Reset the season board every week or month (UTC), keeping the past seasons; the all-time board stays (weekly, monthly or none; default none).",
            HelpName = "weekly|monthly|none",
            CustomParser = r => r.Tokens.Count == 0 ? Boards.SeasonKind.None : r.Tokens[0].Value switch
            {
                "weekly" => Boards.SeasonKind.Weekly,
                "monthly" => Boards.SeasonKind.Monthly,
                "none" => Boards.SeasonKind.None,
                _ => Fail(r, "--season takes weekly, monthly or none"),
            },
        };
        DailyKey = Text("--daily-key", "FILE",
            "The daily course's key: 32 random bytes, owner-only, made when missing (default daily.key beside a SQLite database; with PostgreSQL, give every instance a copy of the same file, or the daily course is off).");
        // A text, not a flag: a flag's parser would take neither on nor off.
        Daily = new Option<string?>("--daily")
        {
            Description = "Run the daily course: one seed a UTC day for everyone, and its board (on or off; default on).",
            HelpName = "on|off",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => Value(r, "--daily") is not { } text ? null : text is "on" or "off" ? text : FailDaily(r),
        };
        Rules = new Option<string[]>("--rules")
        {
            Description = "Also verify the runs of the rules published in DIR (dotnet publish src/Pebblegap.Game -o DIR, from an earlier release); repeatable.",
            HelpName = "DIR",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
    }

    public IEnumerable<Option> All => new Option[]
    {
        Urls, DataDir, Database, Certificate, Key, Top, PageTop, MaxScore, AddressRate, UserRate, RefreshSeconds, HeaderTimeout,
        BehindProxy, Quiet, AcceptUntimed, AcceptUnverified, VerifiedOnly, VerifyWorkers, VerifyQueue, VerifySeconds, ReplayRate, Rules,
        VerifyPerAddress, VerifyPerPlayer, VerifyTries, VerifyLease, VerifyPoll, RegistrationRate, MetricsUrls,
        LogFile, LogFileMegabytes, LogFilesKept, Season, Daily, DailyKey,
        ConnectionsPerAddress,
    };

    /// <summary>Adds every option to the command and, recursive, to the role commands beneath it.</summary>
    public void AddTo(Command command)
    {
        foreach (var option in All)
        {
            option.Recursive = true;
            command.Options.Add(option);
        }
    }

    /// <summary>The options a parse gave, over the defaults; throws ArgumentException when they do not go together.</summary>
    public ServiceOptions Read(ParseResult result)
    {
        var o = new ServiceOptions();
        // An array option not given reads as empty, not null: the default address only goes when --urls is given.
        if (result.GetResult(Urls) != null && result.GetValue(Urls) is { } urls)
        {
            o.Urls = urls;
            o.UrlsGiven = true;
        }
        o.MetricsUrls = result.GetResult(MetricsUrls) != null ? result.GetValue(MetricsUrls) : null;
        o.DataDir = result.GetValue(DataDir);
        o.LogFile = result.GetValue(LogFile);
        o.LogFileMegabytes = result.GetValue(LogFileMegabytes) ?? o.LogFileMegabytes;
        o.LogFilesKept = result.GetValue(LogFilesKept) ?? o.LogFilesKept;
        o.LogFileBounded = result.GetResult(LogFileMegabytes) != null || result.GetResult(LogFilesKept) != null;
        o.Database = result.GetValue(Database);
        o.Certificate = result.GetValue(Certificate);
        o.Key = result.GetValue(Key);
        o.Top = result.GetValue(Top) ?? o.Top;
        o.PageTop = result.GetValue(PageTop) ?? o.PageTop;
        o.MaxScore = result.GetValue(MaxScore) ?? o.MaxScore;
        o.AddressRate = result.GetValue(AddressRate) ?? o.AddressRate;
        o.UserRate = result.GetValue(UserRate) ?? o.UserRate;
        o.RefreshSeconds = result.GetValue(RefreshSeconds) ?? o.RefreshSeconds;
        o.HeaderTimeoutSeconds = result.GetValue(HeaderTimeout) ?? o.HeaderTimeoutSeconds;
        o.BehindProxy = result.GetValue(BehindProxy);
        o.Quiet = result.GetValue(Quiet);
        o.Accept = result.GetValue(AcceptUnverified) ? TopFilter.Unverified
            : result.GetValue(AcceptUntimed) || result.GetValue(VerifiedOnly) ? TopFilter.Verified
            : TopFilter.Timed;
        o.VerifyWorkers = result.GetValue(VerifyWorkers) ?? o.VerifyWorkers;
        o.VerifyQueue = result.GetValue(VerifyQueue) ?? o.VerifyQueue;
        o.VerifySeconds = result.GetValue(VerifySeconds) ?? o.VerifySeconds;
        o.ReplayRate = result.GetValue(ReplayRate) ?? o.ReplayRate;
        o.VerifyPerAddress = result.GetValue(VerifyPerAddress) ?? o.VerifyPerAddress;
        o.VerifyPerPlayer = result.GetValue(VerifyPerPlayer) ?? o.VerifyPerPlayer;
        o.VerifyTries = result.GetValue(VerifyTries) ?? o.VerifyTries;
        o.VerifyLeaseSeconds = result.GetValue(VerifyLease);
        o.VerifyPollSeconds = result.GetValue(VerifyPoll) ?? o.VerifyPollSeconds;
        o.RegistrationRate = result.GetValue(RegistrationRate) ?? o.RegistrationRate;
        o.ConnectionsPerAddress = result.GetValue(ConnectionsPerAddress) ?? o.ConnectionsPerAddress;
        o.Rules.AddRange(result.GetValue(Rules) ?? Array.Empty<string>());
        o.Season = result.GetValue(Season);
        o.Daily = result.GetValue(Daily) is { } daily ? daily == "on" : o.Daily;
        o.DailyKey = result.GetValue(DailyKey);
        o.Validate();
        return o;
    }

    private static Option<string?> Text(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => Value(r, name),
    };

    private static Option<int?> Whole(string name, int min, int max, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            if (Value(r, name) is not { } text) return null;
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError(name + " must be a whole number from " + min + " to " + max);
            return null;
        },
    };

    private static Option<double?> Number(string name, double min, double max, string description) => new(name)
    {
        Description = description,
        HelpName = "S",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            if (Value(r, name) is not { } text) return null;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n >= min && n <= max) return n;
            r.AddError(name + " must be a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
            return null;
        },
    };

    /// <summary>The option's one value; an option given bare, or followed by another option, needs one.</summary>
    private static string? Value(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 1 && !r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal)) return r.Tokens[0].Value;
        r.AddError(name + " needs a value");
        return null;
    }

    private static string[]? ParseUrls(ArgumentResult r, string name)
    {
        if (Value(r, name) is not { } text) return null;
        var urls = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0)
        {
            r.AddError(name + " needs at least one address");
            return null;
        }
        foreach (var url in urls)
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            {
                r.AddError(name + ": not an http or https address: " + url);
                return null;
            }
        return urls;
    }

    private static string? FailDaily(ArgumentResult result)
    {
        result.AddError("--daily takes on or off");
        return null;
    }

    private static Boards.SeasonKind Fail(System.CommandLine.Parsing.ArgumentResult result, string message)
    {
        result.AddError(message);
        return Boards.SeasonKind.None;
    }
}

/// <summary>
/// The service's command line. The root command runs the service with its options; further commands (roles, admin
/// work) are added to <see cref="Root"/> beside it, each taking the option set it needs.
/// </summary>
public sealed class ServiceCommandLine
{
    public const int UsageError = 2;
    public const string Name = "Pebblegap.Leaderboard";

    public ServiceOptionSet Options { get; } = new();
    public RootCommand Root { get; }

    /// <summary>Response files stay off: an argument starting with @ means itself, as it always has.</summary>
    public static ParserConfiguration Parsing { get; } = new() { ResponseFileTokenReplacer = null };

    /// <summary>Where a bad argument is said.</summary>
    public TextWriter Error { get; set; } = Console.Error;

    public ServiceCommandLine(Func<ServiceOptions, CancellationToken, Task<int>> serve)
    {
        Root = new RootCommand("Pebblegap leaderboard: the online world top for the game. Give the game the address it prints: --leaderboard-url URL. " +
            "With no command it serves the calls and the page and re-runs replays, in one process.");
        Options.AddTo(Root);
        // Read before parsing (ConfigFile.Expand); here so that help lists it.
        Root.Options.Add(new Option<string?>(ConfigFile.Option)
        {
            Description = "Read options from FILE, a JSON object keyed by the options' names ({\"urls\": \"...\", \"verify-workers\": 4}); the command line wins.",
            HelpName = "FILE",
            Recursive = true,
        });
        Root.SetAction((result, cancel) => Run(result, Options, serve, cancel));

        var serveOnly = new Command("serve", "Serve the calls and the page only; replays are re-run by verify processes on the same PostgreSQL database.");
        serveOnly.SetAction((result, cancel) => Run(result, Options, (options, c) =>
        {
            options.Role = ServiceRole.Serve;
            return serve(options, c);
        }, cancel));
        Root.Subcommands.Add(serveOnly);

        var workers = new Option<int?>("--workers")
        {
            Description = "Threads re-running replays in this process (default: cores minus one).",
            HelpName = "N",
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 1024) return n;
                r.AddError("--workers must be a whole number from 1 to 1024");
                return null;
            },
        };
        var verifyOnly = new Command("verify", "Re-run queued replays only, on any machine that reaches the PostgreSQL database the serving instances share; no port.")
        {
            workers,
        };
        verifyOnly.SetAction((result, cancel) => Run(result, Options, (options, c) =>
        {
            options.Role = ServiceRole.Verify;
            options.VerifyWorkers = result.GetValue(workers) ?? options.VerifyWorkers;
            return serve(options, c);
        }, cancel));
        Root.Subcommands.Add(verifyOnly);
        Root.Subcommands.Add(AdminCommand());

        var file = new Argument<string>("FILE") { Description = "Where the copy goes (a new file)." };
        var backup = new Command("backup", "Copy the SQLite database into FILE while the service runs (SQLite's online backup); for PostgreSQL, pg_dump.") { file };
        backup.SetAction((result, cancel) => Run(result, Options, (options, _) =>
            Task.FromResult(AdminCommands.Backup(options, result.GetValue(file)!, Console.Out, Error)), cancel));
        Root.Subcommands.Add(backup);
    }

    private Command AdminCommand()
    {
        var admin = new Command("admin", "Operator commands on the database; a change shows on every running instance's top at once.");
        Command One(string name, string description, AdminCommands.Action action)
        {
            var id = new Argument<long>("ID") { Description = "The player's public id (the ID of the world top, the number in /player/ID)." };
            var command = new Command(name, description) { id };
            command.SetAction((result, cancel) => Run(result, Options, (options, c) =>
                AdminCommands.RunAsync(options, action, result.GetValue(id), 0, Console.Out, Error, c), cancel));
            return command;
        }
        admin.Subcommands.Add(One("show", "A player: name, best with its marks, last replay verdict, and their daily bests.", AdminCommands.Action.Show));
        var day = new Option<string?>("--day")
        {
            Description = "Clear the player's best of this day's course instead (and its replay), its day's board with it.",
            HelpName = "YYYY-MM-DD",
            CustomParser = r =>
            {
                string given = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (Daily.DailyCourse.Parse(given) != null) return given;
                r.AddError("--day must be a day as 2027-01-02");
                return null;
            },
        };
        var removeBest = new Command("remove-best", "Clear a player's best (and its kept replay), or with --day their best of that day.")
        {
            new Argument<long>("ID") { Description = "The player's public id (the ID of the world top, the number in /player/ID)." },
            day,
        };
        removeBest.SetAction((result, cancel) => Run(result, Options, (options, c) =>
            AdminCommands.RunAsync(options, AdminCommands.Action.RemoveBest, result.GetValue<long>("ID"), 0, Console.Out, Error, c, result.GetValue(day)), cancel));
        admin.Subcommands.Add(removeBest);
        admin.Subcommands.Add(One("ban", "Hide a player's bests everywhere and refuse their calls with 403.", AdminCommands.Action.Ban));
        admin.Subcommands.Add(One("unban", "Let a banned player back.", AdminCommands.Action.Unban));
        var count = new Option<int>("--count") { Description = "How many (default 20).", DefaultValueFactory = _ => 20 };
        var recent = new Command("recent", "The latest bests, newest first, with their marks and last replay verdicts; then the latest daily bests.") { count };
        recent.SetAction((result, cancel) => Run(result, Options, (options, c) =>
            AdminCommands.RunAsync(options, AdminCommands.Action.Recent, 0, Math.Clamp(result.GetValue(count), 1, 10_000), Console.Out, Error, c), cancel));
        admin.Subcommands.Add(recent);
        return admin;
    }

    /// <summary>
    /// Reads a command's options and runs it; options that do not go together are one line and exit 2, before
    /// anything starts. What the command itself throws is its own.
    /// </summary>
    public Task<int> Run(ParseResult result, ServiceOptionSet options, Func<ServiceOptions, CancellationToken, Task<int>> command, CancellationToken cancel)
    {
        ServiceOptions read;
        try
        {
            read = options.Read(result);
        }
        catch (ArgumentException bad)
        {
            Error.WriteLine(Name + ": " + bad.Message);
            return Task.FromResult(UsageError);
        }
        return command(read, cancel);
    }

    /// <summary>
    /// The first problem with the arguments as one line for the user, or null when they parse. An unknown option is
    /// named as such rather than as a stray argument.
    /// </summary>
    public static string? Problem(ParseResult result)
    {
        if (result.UnmatchedTokens.Count > 0) return "unknown option " + result.UnmatchedTokens[0] + " (see --help)";
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>Parses and runs: --help and --version print and exit 0; a bad argument is one line on error and exit 2.</summary>
    public Task<int> RunAsync(IReadOnlyList<string> args, TextWriter error)
    {
        Error = error;
        try
        {
            args = ConfigFile.Expand(args, Options.All.Select(o => o.Name).ToHashSet(StringComparer.Ordinal));
        }
        catch (ArgumentException bad)
        {
            error.WriteLine(Name + ": " + bad.Message);
            return Task.FromResult(UsageError);
        }
        var parsed = Root.Parse(args, Parsing);
        if (Problem(parsed) is { } problem)
        {
            error.WriteLine(Name + ": " + problem);
            return Task.FromResult(UsageError);
        }
        // The service stops on its own signals; the parser's handling of them stays out of the way.
        return parsed.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null, EnableDefaultExceptionHandler = false });
    }

}
