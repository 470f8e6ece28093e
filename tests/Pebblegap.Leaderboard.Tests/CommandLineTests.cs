using System.Diagnostics;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>The command line: what it takes, what it refuses, and the address it prints for the game.</summary>
public class CommandLineTests
{
    public static TheoryData<string> Refused => new()
    {
        "--bogus", "--urls", "--urls ftp://x", "--top 0", "--top 101", "--page-top x", "--max-score -5",
        "--certificate /nonexistent.pem", "--key k.pem", "--urls https://127.0.0.1:5443", "--address-rate -1",
        "--log-files 3", "--log-file /tmp/x.log --log-file-mb 0", "--connections-per-address -1",
        "--daily maybe", "--daily", "--daily off --daily-key /srv/daily.key", "--daily-key",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_option_is_refused_with_a_message(string args)
    {
        var error = Assert.Throws<ArgumentException>(() => ServiceOptions.Parse(args.Split(' ')));
        Assert.NotEmpty(error.Message);
    }

    [Fact]
    public void Without_urls_the_service_keeps_its_loopback_address_and_serves_no_metrics()
    {
        var o = ServiceOptions.Parse(new[] { "--database", "/x.db" });
        Assert.Equal(new[] { ServiceOptions.DefaultUrl }, o.Urls);
        Assert.False(o.UrlsGiven);
        Assert.Null(o.MetricsUrls);
        o = ServiceOptions.Parse(new[] { "--metrics-urls", "http://127.0.0.1:9464;http://[::1]:9464" });
        Assert.Equal(new[] { ServiceOptions.DefaultUrl }, o.Urls);
        Assert.Equal(new[] { "http://127.0.0.1:9464", "http://[::1]:9464" }, o.MetricsUrls);
    }

    [Fact]
    public void Options_and_the_database_setting_are_read()
    {
        var o = ServiceOptions.Parse(new[] { "--urls", "http://127.0.0.1:6000;http://[::1]:6000", "--top=25", "--data-dir", "/srv/lb", "--address-rate", "0", "--rules", "/srv/rules-1.0", "--rules=/srv/rules-1.1", "--connections-per-address", "0" });
        Assert.Equal(new[] { "http://127.0.0.1:6000", "http://[::1]:6000" }, o.Urls);
        Assert.Equal(new[] { "/srv/rules-1.0", "/srv/rules-1.1" }, o.Rules);
        Assert.Equal((25, 0, 0), (o.Top, o.AddressRate, o.ConnectionsPerAddress));
        Assert.Equal("/srv/lb/leaderboard.db", o.ResolveDatabase(_ => null));
        Assert.Equal("Host=db", o.ResolveDatabase(k => k == DatabaseTarget.EnvironmentVariable ? "Host=db" : null));
        Assert.Equal("/x.db", ServiceOptions.Parse(new[] { "--database", "/x.db" }).ResolveDatabase(_ => "Host=db"));
        Assert.Equal("/data/pebblegap-leaderboard", ServiceOptions.DefaultDataDir(k => k == "XDG_DATA_HOME" ? "/data" : null));
        Assert.Equal((true, null), (o.Daily, o.DailyKey));
        var daily = ServiceOptions.Parse(new[] { "--daily", "on", "--daily-key", "/srv/daily.key" });
        Assert.Equal((true, "/srv/daily.key"), (daily.Daily, daily.DailyKey));
        Assert.False(ServiceOptions.Parse(new[] { "--daily=off" }).Daily);
    }

    [Theory]
    [InlineData("leaderboard.db", false)]
    [InlineData("/var/lib/x=y/leaderboard.db", false)]
    [InlineData("Host=127.0.0.1;Database=lb;Username=lb", true)]
    [InlineData("postgres://lb:p%40ss@127.0.0.1:5433/board?sslmode=disable", true)]
    public void The_database_is_a_file_or_a_PostgreSQL_server(string value, bool postgres)
    {
        Assert.Equal(postgres, DatabaseTarget.IsPostgres(value));
        if (!value.StartsWith("postgres://", StringComparison.Ordinal)) return;
        var built = new Npgsql.NpgsqlConnectionStringBuilder(DatabaseTarget.PostgresConnectionString(value));
        Assert.Equal(("127.0.0.1", 5433, "board", "lb", "p@ss", Npgsql.SslMode.Disable),
            (built.Host, built.Port, built.Database, built.Username, built.Password, built.SslMode));
    }

    [Fact]
    public async Task The_service_starts_prints_the_address_for_the_game_and_stops_on_a_signal()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-lb-cli-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pebblegap.Leaderboard.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", folder })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            string? url = null;
            var read = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                    if (line.StartsWith("Give the game: --leaderboard-url ", StringComparison.Ordinal)) return line[33..];
                return null;
            });
            url = await read.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(url);
            Assert.Matches("^http://127\\.0\\.0\\.1:\\d+$", url);
            using var http = new HttpClient();
            Assert.Equal("ok\n", await http.GetStringAsync(url + "/healthz"));
            Assert.True(File.Exists(Path.Combine(folder, "leaderboard.db")));
        }
        finally
        {
            // SIGTERM: a graceful stop.
            Process.Start("kill", "-TERM " + process.Id).WaitForExit();
            if (!process.WaitForExit(15_000)) process.Kill(true);
            Directory.Delete(folder, true);
        }
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public async Task With_a_certificate_and_its_key_the_service_speaks_HTTPS()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-lb-tls-").FullName;
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());
        var options = ServiceOptions.Parse(new[]
        {
            "--urls", "https://127.0.0.1:0", "--certificate", Path.Combine(folder, "cert.pem"), "--key", Path.Combine(folder, "key.pem"),
            "--database", Path.Combine(folder, "lb.db"),
        });
        await using var app = await LeaderboardApp.StartAsync(options, TextWriter.Null, env: _ => null);
        Assert.StartsWith("https://127.0.0.1:", app.GameUrl);
        using var http = new HttpClient(new HttpClientHandler
        {
            // Only this test's own certificate is trusted.
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == certificate.Thumbprint,
        });
        var answer = await http.PostAsync(app.GameUrl + "/game/pebblegap/getworldtop", new StringContent("{}"));
        Assert.Equal("{\"Data\":[]}", await answer.Content.ReadAsStringAsync());
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080")]
    [InlineData("https://localhost:443", "https://localhost:443")]
    public void The_printed_address_is_one_the_game_can_use(string listening, string forTheGame) =>
        Assert.Equal(forTheGame, LeaderboardApp.ForTheGame(listening));

    [Fact]
    public void The_readme_names_every_option_of_every_command()
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Pebblegap.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("no Pebblegap.slnx above the tests");
        string readme = File.ReadAllText(Path.Combine(repo, "README.md"));
        int start = readme.IndexOf("## Online leaderboard", StringComparison.Ordinal);
        string section = readme[start..readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal)];
        var commands = new List<System.CommandLine.Command> { new ServiceCommandLine((_, _) => Task.FromResult(0)).Root };
        for (int i = 0; i < commands.Count; i++) commands.AddRange(commands[i].Subcommands);
        var missing = commands.SelectMany(c => c.Options).Select(o => o.Name).Distinct()
            .Where(name => !System.Text.RegularExpressions.Regex.IsMatch(section, "`[^`]*" + System.Text.RegularExpressions.Regex.Escape(name) + "\\b"));
        Assert.Empty(missing);
    }

    [Fact]
    public void Help_and_a_wrong_option_exit_as_a_tool_should()
    {
        Assert.Equal((0, true), RunToEnd("--help", "--leaderboard-url"));
        Assert.Equal((2, true), RunToEnd("--frobnicate", "unknown option"));
    }

    [Theory]
    [InlineData("--version", 0, "1.0.0")]
    [InlineData("--top 0", 2, "Pebblegap.Leaderboard: --top must be a whole number from 1 to 100")]
    [InlineData("--top", 2, "Pebblegap.Leaderboard: --top needs a value")]
    [InlineData("--urls https://127.0.0.1:5443", 2, "Pebblegap.Leaderboard: an https address needs --certificate and --key")]
    // The roles apart need the database they share.
    [InlineData("verify --database /nonexistent/pebblegap.db", 1, "Pebblegap.Leaderboard: could not start: the verify role needs the database the serving instances share (PostgreSQL)")]
    [InlineData("serve --database /nonexistent/pebblegap.db --urls http://127.0.0.1:0", 1, "Pebblegap.Leaderboard: could not start: the serve role alone needs a database verify processes share (PostgreSQL)")]
    [InlineData("verify --workers 0", 2, "Pebblegap.Leaderboard: --workers must be a whole number from 1 to 1024")]
    public void The_version_prints_and_a_bad_value_is_one_line_and_exit_2(string args, int code, string line)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pebblegap.Leaderboard.dll"));
        foreach (var a in args.Split(' ')) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var said = (process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        Assert.Equal(code, process.ExitCode);
        Assert.StartsWith(line, Assert.Single(said));
    }

    [Fact]
    public async Task A_config_file_carries_the_options_and_the_command_line_wins()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-config-").FullName;
        string file = Path.Combine(folder, "leaderboard.json");
        File.WriteAllText(file, """
            {
              // comments are allowed
              "urls": "http://127.0.0.1:6100",
              "top": 25,
              "behind-proxy": true,
              "verify-workers": 3,
              "rules": ["/srv/rules-1.0", "/srv/rules-1.1"],
            }
            """);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        async Task<(int Code, ServiceOptions? Options, string Error)> Run(params string[] args)
        {
            ServiceOptions? seen = null;
            var error = new StringWriter();
            int code = await new ServiceCommandLine((o, _) => { seen = o; return Task.FromResult(0); }).RunAsync(args, error);
            return (code, seen, error.ToString().Trim());
        }

        var (code, o, _) = await Run("serve", "--config", file, "--top", "7");
        Assert.Equal(0, code);
        Assert.Equal((ServiceRole.Serve, 7, true, 3), (o!.Role, o.Top, o.BehindProxy, o.VerifyWorkers));
        Assert.Equal(new[] { "http://127.0.0.1:6100" }, o.Urls);
        Assert.Equal(new[] { "/srv/rules-1.0", "/srv/rules-1.1" }, o.Rules);

        File.WriteAllText(file, "{\"topp\": 3}");
        Assert.Equal((2, null, "Pebblegap.Leaderboard: --config: unknown option \"topp\" in " + file), await Run("--config=" + file));
        File.WriteAllText(file, "{\"top\": 0}");
        Assert.Equal((2, null, "Pebblegap.Leaderboard: --top must be a whole number from 1 to 100"), await Run("--config", file));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite);
            Assert.Equal((2, null, "Pebblegap.Leaderboard: --config: " + file + " may be written by others; make it yours alone (chmod go-w)"), await Run("--config", file));
        }
        Directory.Delete(folder, recursive: true);
    }

    private static (int Code, bool Said) RunToEnd(string arg, string expected)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pebblegap.Leaderboard.dll"));
        start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text.Contains(expected, StringComparison.Ordinal));
    }
}
