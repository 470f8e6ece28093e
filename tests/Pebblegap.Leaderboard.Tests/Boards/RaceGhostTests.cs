using Managers;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Replays;

namespace Pebblegap.Leaderboard.Tests.Boards;

/// <summary>
/// Racing someone else's verified run: chosen on the online board in the real game, downloaded from the real service,
/// checked by re-running it, raced as the next runs' ghost; and the downloads that must be refused.
/// </summary>
[Collection(GameCollection.Name)]
public class RaceGhostTests
{
    private static async Task<User> Ace(Service service, int score, string name)
    {
        var ace = await service.Register();
        Assert.Equal(200, (await service.SendHiScore(ace, score)).Status);
        Assert.Equal(200, (await service.ChangeUsername(ace, name)).Status);
        return ace;
    }

    /// <summary>Opens the board, chooses the first row and waits for the download and its check.</summary>
    private static GameOnBoard ChooseTopRun(Service service)
    {
        var game = new GameOnBoard(service.BaseUrl);
        GUIManager.Instance.OnBoard();
        game.Settle();
        var row = game.Panel.TopRows[0];
        Assert.True(row.Button.Interactable, "a verified row can be chosen");
        game.Click(row.Button);
        var ghosts = game.Panel.Ghosts!;
        Assert.True(game.While(() => ghosts.Busy), "the download and its check did not finish");
        game.Host.Step();
        return game;
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_verified_run_is_downloaded_checked_and_raced_as_the_ghost_of_another_course(string database)
    {
        byte[] replay = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        await using var service = await Service.Start(database, o => { o.VerifyWorkers = 1; o.ReplayRate = 0; }, verifier: () => new GameReplayVerifier());
        var ace = await Ace(service, ReplayFile.Read(replay).Outcome.Score, "ACE");
        Assert.Equal(200, (await service.Verify(ace.Secret, Convert.ToBase64String(replay))).Status);

        var game = ChooseTopRun(service);
        Assert.Equal("✓", game.Panel.TopRows[0].Mark.Text);
        Assert.Equal("Your next run races ACE's ghost", game.Panel.GhostStatus!.Text);
        var chosen = GhostChoice.Of(game.Host.Runtime);
        Assert.NotNull(chosen);
        Assert.Equal(replay, ReplayFile.Write(chosen!.Replay));
        Assert.Equal(GhostChoice.ChosenRun, game.Host.Runtime.Settings.GetInt(RunReplays.GhostKey, 1));

        // The next run: ACE's runner goes beside the player, and the HUD says its course was another.
        game.Host.PressBack();
        game.Host.Step();
        GameManager.Instance.SetState(GameState.Game);
        game.Host.Run(120);
        var replays = GameManager.Instance.Replays!;
        Assert.True(replays.RacingChosen);
        Assert.NotEqual(7, replays.RunSeed);
        Assert.True(replays.Ghost!.Showing, "the chosen ghost is not drawn");
        var note = game.Host.Runtime.Scenes.Active!.FindFirst<GhostNote>(includeInactive: true)!;
        Assert.Equal("GHOST: ACE, from another course: where they were at this time", note.Label.Text);

        // The option goes on to off, then back to the player's own best.
        var options = global::GameOptions.Of(game.Host.Runtime);
        options.SetGhostChoice(0);
        replays.RefreshGhost();
        game.Host.Step();
        Assert.False(replays.RacingChosen);
        Assert.Equal("", note.Label.Text);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "corrupt", "ACE's run is refused: not a replay this game can read" },
        { "other rules", "ACE's run is refused: made by other rules" },
        { "oversized", "ACE's run could not be downloaded" },
        // The longest the service could have taken is downloaded, and only then found to be no replay.
        { "longest taken", "ACE's run is refused: not a replay this game can read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_corrupt_oversized_or_other_rules_download_is_refused_and_nothing_changes(string kind, string status)
    {
        byte[] honest = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        byte[] file = kind switch
        {
            "corrupt" => honest[..(honest.Length / 2)],
            "other rules" => ReplayForge.WithRulesHash(honest, new byte[32]),
            "longest taken" => new byte[Protocol.SendReplayForm.MaxReplayBytes],
            _ => new byte[Protocol.SendReplayForm.MaxReplayBytes + 1],
        };
        await using var service = await Service.Start(Service.Sqlite);
        var ace = await Ace(service, 900, "ACE");
        // What a service might hand out: kept as that best's proof behind the verification's back.
        var store = (IReplayStore)service.App.Store;
        Assert.Equal(MarkResult.Marked, await store.MarkVerifiedAsync(Secrets.Hash(ace.Secret), 900, new byte[32], file, 1, CancellationToken.None));
        service.App.Board.Verified(ace.Id, 900);

        var game = ChooseTopRun(service);
        Assert.Equal(status, game.Panel.GhostStatus!.Text);
        Assert.Null(GhostChoice.Of(game.Host.Runtime));
        Assert.Equal(1, game.Host.Runtime.Settings.GetInt(RunReplays.GhostKey, 1));
    }
}
