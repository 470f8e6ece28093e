using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Testing.Replays;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// Runs with tickets against the real service and the real re-run, its clock moved by the test as a player's would:
/// honest runs are timed (a long pause included), every forgery is refused or left untimed with its reason, and only
/// timed bests make the default top.
/// </summary>
[Collection(GameCollection.Name)]
public class TimedRunTests
{
    /// <summary>
    /// How a case plays: whose ticket the run claims, whether its start reaches the service, seconds in the menu between
    /// the ticket and the start, the seconds the service's clock moves during the run (from its real seconds), and the seed.
    /// </summary>
    private sealed record Flow
    {
        public bool OthersTicket { get; init; }
        public bool Started { get; init; } = true;
        public double Idle { get; init; } = 5;
        public Func<double, double> During { get; init; } = real => real;
        public Func<int, int> Seed { get; init; } = seed => seed;
        public bool NoTicket { get; init; }
    }

    private sealed record Case(string Why, RunScript Script, Flow Flow, int Status, string Expect);

    private static RunScript Run(float seconds = 6) => new() { GiveUpAfter = seconds };

    private static float Jitter(int frame) => 0.002f + 0.0004f * ((frame * 7919) % 11) / 10f;

    private static readonly Case[] Cases =
    {
        new("an honest run", Run(), new Flow(), 200, "timed"),
        new("a 30 s pause", Run() with { PauseAt = 2, PauseSeconds = 30 }, new Flow(), 200, "timed"),
        new("a menu's wait before the start and a slow network", Run(), new Flow { Idle = 600, During = real => real + 1.5 }, 200, "timed"),
        new("no ticket (the call failed at the start)", Run(), new Flow { NoTicket = true }, 200, "untimed: the run was started without a ticket"),
        new("a start that never reached the service", Run(), new Flow { Started = false }, 200, "untimed: the run's start never reached the service"),
        new("slow motion, steady 1/120 s", Run() with { FrameTimes = _ => 1f / 120 }, new Flow { During = real => real * 2 }, 200, "untimed: the replay arrived"),
        new("slow motion, jittered 2.0 to 2.4 ms", Run(3) with { FrameTimes = Jitter }, new Flow { During = real => real * 7.5 }, 200, "untimed: the replay arrived"),
        new("a slowed stretch made up by a hurried one", Run() with { FrameTimes = f => f is >= 120 and < 240 ? 1f / 120 : f is >= 240 and < 300 ? 1f / 30 : 1f / 60 },
            new Flow(), 200, "untimed: the second from"),
        new("slow motion hidden behind one made-up stall", Run() with { FrameTimes = f => f == 30 ? 13f : 1f / 120 },
            new Flow { During = real => (real - 13) * 2 }, 200, "untimed: the run's stalls hold 12.9 s beyond"),
        new("game speed 50 %", Run() with { GameSpeed = 50 }, new Flow { During = real => real }, 200, "untimed: the replay arrived"),
        new("game speed 60 %", Run() with { GameSpeed = 60 }, new Flow(), 200, "untimed: the replay arrived"),
        new("game speed 70 %", Run() with { GameSpeed = 70 }, new Flow(), 422, "the replay is refused: implausible frame times"),
        new("game speed 80 %", Run() with { GameSpeed = 80 }, new Flow(), 200, "untimed: the replay arrived"),
        new("game speed 90 %", Run() with { GameSpeed = 90 }, new Flow(), 422, "the replay is refused: implausible frame times"),
        new("another player's ticket", Run(), new Flow { OthersTicket = true }, 422, "the replay is refused: the run's ticket was handed to another player"),
        new("a seed not the ticket's", Run(), new Flow { Seed = seed => seed ^ 1 }, 422, "the replay is refused: the run's seed is not its ticket's"),
        new("an old ticket", Run(), new Flow { Idle = 2 * 3600 }, 422, "the replay is refused: the run's ticket is too old"),
        new("a run arriving far too early", Run(), new Flow { Idle = 0, During = real => real / 2 }, 422, "the replay is refused: the run claims"),
        new("a run arriving far too late", Run(), new Flow { During = real => real + 60 }, 200, "untimed: the replay arrived"),
        new("the autopilot's run", Run() with { Signed = true }, new Flow(), 422, "the replay is refused: the autopilot played this run"),
    };

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Runs_with_tickets_are_timed_only_when_they_were_played_at_real_speed_by_their_player(string database)
    {
        await using var service = await Service.Start(database, o => { o.VerifyWorkers = 2; o.ReplayRate = 0; o.UserRate = 0; o.Accept = TopFilter.Timed; },
            verifier: () => new GameReplayVerifier());
        var failures = new List<string>();
        var timed = new List<long>();
        foreach (var c in Cases)
        {
            var player = await service.Register();
            var (answer, file) = await Play(service, player, c.Script, c.Flow);
            // The pause is in the run: its frames take the run's recorded seconds past the pause's.
            if (c.Script.PauseAt != null) Assert.True(ReplayFile.Read(file).FrameTimes().Sum() > c.Script.PauseSeconds + c.Script.GiveUpAfter, c.Why);
            string got = answer.Status != 200 ? answer.Error
                : answer.Json.RootElement.GetProperty("Timed").GetBoolean() ? "timed"
                : "untimed: " + answer.Json.RootElement.GetProperty("Untimed").GetString();
            if (answer.Status != c.Status || !got.StartsWith(c.Expect, StringComparison.Ordinal)) failures.Add(c.Why + ": " + answer.Status + " " + got);
            if (got == "timed") timed.Add(player.Id);
        }
        Assert.Empty(failures);
        // The default top is of timed bests alone.
        Assert.Equal(timed.Order(), (await service.WorldTop()).Select(r => r.Id).Order());
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_ticket_verifies_one_run_and_a_copy_of_it_verifies_no_one_else(string database)
    {
        await using var service = await Service.Start(database, o => { o.VerifyWorkers = 2; o.ReplayRate = 0; o.UserRate = 0; },
            verifier: () => new GameReplayVerifier());
        var (ace, thief) = (await service.Register(), await service.Register());
        var (answer, file) = await Play(service, ace, Run(), new Flow());
        Assert.Equal(200, answer.Status);

        // The same file again: its ticket is spent.
        var again = await service.SendReplay(ace, file);
        Assert.Equal((422, "the replay is refused: the run's ticket has been used already"), (again.Status, again.Error));
        // Downloaded and sent as the thief's, as it is or re-recorded from its seed with a frame 5 % longer: the ticket is ace's.
        var header = ReplayFile.Read(file).Header;
        var copy = RecordedRun.Record(Run() with { RunSeed = header.Seed, Ticket = header.Ticket, FrameTimes = f => f == 100 ? 1.05f / 60 : 1f / 60 })!;
        foreach (var stolen in new[] { file, copy.File })
        {
            Assert.Equal(200, (await service.SendHiScore(thief, ReplayFile.Read(stolen).Outcome.Score)).Status);
            var sent = await service.SendReplay(thief, stolen);
            Assert.Equal((422, "the replay is refused: the run's ticket was handed to another player"), (sent.Status, sent.Error));
        }
        // A ticket this service never handed out.
        var forged = RecordedRun.Record(Run() with { RunSeed = 5, Ticket = "0123456789abcdef0123456789abcdef" })!;
        await service.SendHiScore(thief, ReplayFile.Read(forged.File).Outcome.Score);
        var unknown = await service.SendReplay(thief, forged.File);
        Assert.Equal((422, "the replay is refused: the run's ticket is not one this service handed out"), (unknown.Status, unknown.Error));
    }

    /// <summary>One run as the game plays it: a ticket ahead of time, its start, the run, the best and its replay.</summary>
    private static async Task<(Answer Answer, byte[] File)> Play(Service service, User player, RunScript script, Flow flow)
    {
        var owner = flow.OthersTicket ? await service.Register() : player;
        var (ticket, seed) = await service.StartRun(owner);
        service.Clock.Advance(TimeSpan.FromSeconds(flow.Idle));
        if (flow.Started) await service.StartRun(owner, ticket);
        var run = RecordedRun.Record(flow.NoTicket ? script : script with { RunSeed = flow.Seed(seed), Ticket = ticket });
        Assert.NotNull(run);
        service.Clock.Advance(TimeSpan.FromSeconds(flow.During(run!.RealSeconds)));
        int score = ReplayFile.Read(run.File).Outcome.Score;
        Assert.Equal(200, (await service.SendHiScore(player, score)).Status);
        return (await service.SendReplay(player, run.File), run.File);
    }
}
