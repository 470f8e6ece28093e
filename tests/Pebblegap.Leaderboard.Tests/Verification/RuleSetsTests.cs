using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Replays;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// The rules library of an earlier release, really built: the source copied aside with its RulesVersion one lower and
/// one rule of its own (obstacles spawn a unit further ahead), then published the way an operator publishes it.
/// </summary>
public sealed class EarlierRules : IDisposable
{
    public EarlierRules()
    {
        Root = Directory.CreateTempSubdirectory("pebblegap-earlier-rules-").FullName;
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Pebblegap.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("no Pebblegap.slnx above the tests");
        string source = Path.Combine(Root, "source");
        Directory.CreateDirectory(source);
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props" }) File.Copy(Path.Combine(repo, file), Path.Combine(source, file));
        foreach (var project in new[] { "Pebblegap.Engine", "Pebblegap.Content", "Pebblegap.Protocol", "Pebblegap.Game" })
            CopyTree(Path.Combine(repo, "src", project), Path.Combine(source, "src", project));
        Version = GameRules.RulesVersion - 1;
        Edit(Path.Combine(source, "src/Pebblegap.Game/replays/GameRules.cs"), "public const int RulesVersion = " + GameRules.RulesVersion + ";", "public const int RulesVersion = " + Version + ";");
        Edit(Path.Combine(source, "src/Pebblegap.Game/world/SpawnManager.cs"), "public const int SpawnOffsetX = 20;", "public const int SpawnOffsetX = 21;");

        Library = Path.Combine(Root, "rules");
        var publish = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "publish", Path.Combine(source, "src/Pebblegap.Game"), "-o", Library, "--nologo", "-v", "quiet" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(5))) publish.Kill(entireProcessTree: true);
        if (publish.ExitCode != 0) throw new InvalidOperationException("publishing the earlier rules failed: " + output.Result + errors.Result);
    }

    public string Root { get; }

    /// <summary>The published library: Pebblegap.Game.dll, its engine and the rest, and content/.</summary>
    public string Library { get; }

    public int Version { get; }

    /// <summary>A run the autopilot plays by these rules (in a load context of their own), as that release's game records it.</summary>
    public byte[] Record(int seed, float giveUpAfter)
    {
        var context = new LibraryContext(Path.Combine(Library, "Pebblegap.Game.dll"));
        var game = context.LoadFromAssemblyPath(Path.Combine(Library, "Pebblegap.Game.dll"));
        var session = game.GetType("Pebblegap.Autopilot.AutoplaySession")!.GetMethod("Start")!.Invoke(null, new object?[] { seed, false, null })!;
        var pilot = Get(session, "Pilot");
        pilot.GetType().GetProperty("GiveUpAfterSeconds")!.SetValue(pilot, (float?)giveUpAfter);
        session.GetType().GetMethod("PlayUntilGameOver")!.Invoke(session, new object[] { 60 * 600 });
        var manager = game.GetType("Managers.GameManager")!.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null)!;
        var replays = manager.GetType().GetField("Replays")!.GetValue(manager)!;
        var replay = Get(replays, "LastReplay") ?? throw new InvalidOperationException("the earlier rules' run never ended");
        // Standing in for a person's run, as the current rules' recordings do: the header does not say the autopilot played.
        var header = Get(replay, "Header")!;
        var flags = header.GetType().GetProperty("Flags")!;
        flags.SetValue(header, Enum.ToObject(flags.PropertyType, 0));
        return (byte[])replay.GetType().GetMethod("ToBytes")!.Invoke(replay, null)!;
    }

    /// <summary>The library's own engine and the rest from its folder, as the service loads them.</summary>
    private sealed class LibraryContext(string library) : AssemblyLoadContext("earlier rules (test)")
    {
        private readonly AssemblyDependencyResolver _resolver = new(library);

        protected override Assembly? Load(AssemblyName name) =>
            _resolver.ResolveAssemblyToPath(name) is { } path ? LoadFromAssemblyPath(path) : null;
    }

    private static object Get(object on, string property) => on.GetType().GetProperty(property)!.GetValue(on)!;

    private static void Edit(string file, string find, string replace)
    {
        string text = File.ReadAllText(file);
        if (!text.Contains(find, StringComparison.Ordinal)) throw new InvalidOperationException(file + " no longer holds " + find);
        File.WriteAllText(file, text.Replace(find, replace, StringComparison.Ordinal));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, dir);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            Directory.CreateDirectory(Path.Combine(to, relative));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // The load contexts keep the published files open on some systems; the temp folder goes with the machine's cleanup.
        }
    }
}

/// <summary>One service, two rule builds: the runs of each verify by the rules that played them.</summary>
public sealed class RuleSetsTests : IClassFixture<EarlierRules>
{
    private readonly EarlierRules _earlier;

    public RuleSetsTests(EarlierRules earlier) => _earlier = earlier;

    private static Task<Answer> SendReplay(Service service, User user, byte[] replay) =>
        service.Verify(user.Secret, Convert.ToBase64String(replay));

    [Fact]
    public async Task One_service_verifies_the_runs_of_this_release_and_of_an_earlier_one_each_by_its_own_rules()
    {
        var sets = RuleSets.Load(new[] { _earlier.Library });
        Assert.Equal(new[] { GameRules.RulesVersion, _earlier.Version }, sets.All.Select(s => s.Version));
        byte[] current = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        byte[] earlier = _earlier.Record(seed: 7, giveUpAfter: 20);
        Assert.Equal(_earlier.Version, ReplayFile.Read(earlier).Header.RulesVersion);

        await using (var service = await Service.Start(Service.Sqlite, o => { o.VerifyWorkers = 2; o.ReplayRate = 0; }, verifier: () => new GameReplayVerifier(sets)))
        {
            foreach (var run in new[] { current, earlier })
            {
                var player = await service.Register();
                await service.SendHiScore(player, ReplayFile.Read(run).Outcome.Score);
                var answer = await SendReplay(service, player, run);
                Assert.True(answer.Status == 200, answer.Body);
            }
        }

        // The earlier build's own code re-ran its run: the same input said to be of the earlier rules goes another way.
        using (var verifier = new GameReplayVerifier(sets))
        {
            var claimed = verifier.Verify(ReplayForge.WithRulesVersion(current, _earlier.Version), CancellationToken.None);
            Assert.True(claimed.Kind == VerdictKind.Diverged, claimed.Kind + " " + claimed.Reason);
            Assert.Equal(VerdictKind.Verified, verifier.Verify(current, CancellationToken.None).Kind);
        }

        // A service that no longer holds the earlier rules tells their players to update.
        await using (var updated = await Service.Start(Service.Sqlite, o => o.ReplayRate = 0, verifier: () => new GameReplayVerifier()))
        {
            var player = await updated.Register();
            await updated.SendHiScore(player, ReplayFile.Read(earlier).Outcome.Score);
            var answer = await SendReplay(updated, player, earlier);
            Assert.Equal((422, "the replay is refused: " + RuleSets.UpdateTheGame), (answer.Status, answer.Error));
        }
    }

    [Fact]
    public void A_folder_that_holds_no_rules_library_stops_the_start_and_the_same_rules_load_once()
    {
        string empty = Directory.CreateTempSubdirectory("pebblegap-no-rules-").FullName;
        try
        {
            var e = Assert.Throws<ArgumentException>(() => RuleSets.Load(new[] { empty }));
            Assert.Contains("--rules " + empty + ": no Pebblegap.Game.dll there", e.Message);
        }
        finally
        {
            Directory.Delete(empty);
        }
        var said = new List<string>();
        var sets = RuleSets.Load(new[] { _earlier.Library, _earlier.Library }, info: said.Add);
        Assert.Equal(2, sets.All.Count);
        Assert.Contains("not loaded twice", Assert.Single(said));
    }
}
