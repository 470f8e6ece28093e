using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Daily;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Testing.Replays;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// A player's tickets not yet started are kept to a few of each kind: asking for more drops the oldest, while a game
/// that starts its runs on the tickets it holds never loses one. Whether a ticket is still there is what a replay made
/// on it hears at arrival, before any re-run.
/// </summary>
[Collection(GameCollection.Name)]
public class WaitingTicketTests
{
    /// <summary>A short real run on the ticket, sent: 422 when its ticket is gone, else whatever comes after the ticket's check.</summary>
    private static async Task<Answer> Send(Service service, User player, (string Ticket, int Seed) ticket)
    {
        var run = RecordedRun.Record(new RunScript { GiveUpAfter = 1, RunSeed = ticket.Seed, Ticket = ticket.Ticket })!;
        return await service.Call("sendreplay", "{\"UserID\":\"" + player.Secret + "\",\"Replay\":\"" + Convert.ToBase64String(run.File) + "\"}");
    }

    private static async Task Kept(Service service, User player, (string, int) ticket, int status = 409)
    {
        var answer = await Send(service, player, ticket);
        Assert.True(answer.Status == status, answer.Body);
    }

    private static async Task Gone(Service service, User player, (string, int) ticket)
    {
        var answer = await Send(service, player, ticket);
        Assert.Equal((422, "the replay is refused: the run's ticket is not one this service handed out"), (answer.Status, answer.Error));
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Unstarted_tickets_past_eight_of_a_kind_go_oldest_first_and_a_game_starting_its_runs_loses_none(string database)
    {
        string key = DailyCourseTests.KeyFile();
        await using var service = await Service.Start(database, o => { o.ReplayRate = 0; o.UserRate = 0; o.DailyKey = key; },
            verifier: () => new ScriptedVerifier());
        var player = await service.Register();
        void Tick() => service.Clock.Advance(TimeSpan.FromSeconds(1));

        // The game: a ticket ahead, each run started on the one it holds and asking for the next, many runs over.
        var first = await service.StartRun(player);
        var held = first;
        for (int run = 0; run < 3 * Schema.WaitingTickets; run++)
        {
            Tick();
            held = await service.StartRun(player, held.Ticket);
        }
        // Answers lost on the way: asked again without a start until eight wait, the held one the oldest.
        var main = new List<(string, int)> { held };
        while (main.Count < Schema.WaitingTickets)
        {
            Tick();
            main.Add(await service.StartRun(player));
        }
        // Daily tickets count apart: nine of them drop the oldest daily one, no main one.
        var daily = new List<(string, int)>();
        for (int i = 0; i <= Schema.WaitingTickets; i++)
        {
            Tick();
            var (ticket, seed, _, _) = await DailyCourseTests.DailyTicket(service, player);
            daily.Add((ticket, seed));
        }
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        // No best sent: a ticket that passes its check meets 409 and is not spent.
        await Kept(service, player, main[0]);
        await Kept(service, player, first);

        Tick();
        main.Add(await service.StartRun(player));
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await Gone(service, player, main[0]);
        await Kept(service, player, main[1]);
        await Kept(service, player, main[^1]);
        await Kept(service, player, first);
        await Gone(service, player, daily[0]);
        await Kept(service, player, daily[1], status: 202);
    }
}
