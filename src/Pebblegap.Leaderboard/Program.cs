/*
 * Runs the leaderboard process and turns its outcome into an exit code. The command line parses
 * the arguments and hands the options to Serve, which loads the rule sets and then either passes
 * control to Verify or runs the web service until shutdown. Both paths give their host a factory
 * that builds replay verifiers over the same loaded rules. The exit code is 2 when the rules are
 * refused, 1 when a host cannot start and 0 after a requested stop.
 */
using Pebblegap.Leaderboard;
using Pebblegap.Leaderboard.Storage;

// --help, --version and a bad argument are answered by the command line; everything else serves.
return await new ServiceCommandLine(Serve).RunAsync(args, Console.Error);

static async Task<int> Serve(ServiceOptions options, CancellationToken cancel)
{
    // Every rule set is loaded (and a folder that holds none refused) before the service listens.
    Pebblegap.Leaderboard.Verification.RuleSets rules;
    try
    {
        // Only an ArgumentException becomes exit code 2 with a one-line message; any other
        // exception leaves Serve.
        rules = Pebblegap.Leaderboard.Verification.RuleSets.Load(options.Rules, info: line => Console.Out.WriteLine(line));
    }
    catch (ArgumentException error)
    {
        Console.Error.WriteLine("Pebblegap.Leaderboard: " + error.Message);
        return 2;
    }

    // This writer has its own 64 KB buffer, apart from Console.Out, and does not flush by itself,
    // so text written to it shows up only after a flush or once the buffer fills.
    var stdout = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
    if (options.Role == ServiceRole.Verify) return await Verify(options, rules, stdout);
    LeaderboardApp service;
    try
    {
        // Each verification worker re-runs replays in a game runtime of its own, made on its thread.
        service = await LeaderboardApp.StartAsync(options, TextWriter.Synchronized(stdout), makeVerifier: () => new Pebblegap.Leaderboard.Verification.GameReplayVerifier(rules));
    }
    catch (Exception error)
    {
        Console.Error.WriteLine("Pebblegap.Leaderboard: could not start: " + error.Message);
        return 1;
    }

    service.Log.Message("info", "verifying rules " + string.Join(", ", rules.All.Select(r => r.Name + " (" + r.Source + ")")));
    service.Log.Message("info", "listening on " + string.Join(" ", service.Addresses) + " with " + service.Store.Description);
    // Log lines are queued and written in the background; waiting here gives the two above time to
    // come out before the console lines below.
    await service.Log.FlushAsync();
    Console.Out.WriteLine("Pebblegap leaderboard on " + string.Join(" ", service.Addresses) + " (" + service.Store.Description + ")");
    Console.Out.WriteLine("Give the game: --leaderboard-url " + service.GameUrl);
    if (options.LogFile != null) Console.Out.WriteLine("Log in " + Path.GetFullPath(options.LogFile) + " (" + options.LogFileMegabytes + " MB a file, " + options.LogFilesKept + " rotated kept)");
    if (service.MetricsAddresses.Count > 0) Console.Out.WriteLine("Metrics for Prometheus on " + string.Join(" ", service.MetricsAddresses.Select(a => a + "/metrics")));
    if (!service.GameUrl.StartsWith("https:", StringComparison.Ordinal) && !IsLoopback(service.GameUrl))
        Console.Out.WriteLine("Note: the game takes plain http on its own machine only; other machines need https (--certificate and --key, or a proxy in front).");
    Console.Out.Flush();

    await service.WaitForShutdownAsync();
    service.Log.Message("info", "stopping");
    await service.DisposeAsync();
    return 0;
}

// The verify role: workers only, until asked to stop (Ctrl+C, SIGTERM).
static async Task<int> Verify(ServiceOptions options, Pebblegap.Leaderboard.Verification.RuleSets rules, StreamWriter stdout)
{
    Pebblegap.Leaderboard.Verification.VerifierHost host;
    try
    {
        host = await Pebblegap.Leaderboard.Verification.VerifierHost.StartAsync(options, TextWriter.Synchronized(stdout),
            () => new Pebblegap.Leaderboard.Verification.GameReplayVerifier(rules));
    }
    catch (Exception error)
    {
        Console.Error.WriteLine("Pebblegap.Leaderboard: could not start: " + error.Message);
        return 1;
    }
    Console.Out.WriteLine("Pebblegap leaderboard verifier: " + host.Workers.Workers + " workers");
    if (host.MetricsAddresses.Count > 0) Console.Out.WriteLine("Metrics for Prometheus on " + string.Join(" ", host.MetricsAddresses.Select(a => a + "/metrics")));
    Console.Out.Flush();
    var stopped = new TaskCompletionSource();
    // Cancel = true suppresses the default termination, so the code after the wait can log and
    // dispose the host. TrySetResult tolerates a second signal, where SetResult would throw.
    using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stopped.TrySetResult(); });
    using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.TrySetResult(); });
    await stopped.Task;
    host.Log.Message("info", "stopping");
    await host.DisposeAsync();
    return 0;
}

static bool IsLoopback(string url)
{
    var host = new Uri(url).Host;
    return host == "localhost" || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));
}
