/*
 * Puts recorded runs through the replay verifier, over HTTP against a started service and directly
 * through GameReplayVerifier, and checks both the verdict and the wording of its reason. The
 * service tests follow one path: RecordedRuns.Record makes the bytes, ReplayFile.Read tells the
 * score they hold, a registered user posts a score, and SendReplay posts the bytes. That order is
 * needed because a replay is judged against the best already held for its user. Bad input comes
 * from ReplayForge, Flip, VarintBomb or an edited header. Frame times are also judged without any
 * replay, through FrameTimeCheck.Problem.
 */
using System.Text.Json;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Replays;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// Real replays, recorded by the game headless and re-run by the service's workers with the game's rules: the
/// honest one is verified end to end, everything else is refused with its reason.
/// </summary>
[Collection(GameCollection.Name)]
public class GameReplayVerificationTests
{
    /// <summary>
    /// The configure callback runs after the two settings made here, so a test's own value wins
    /// over them. The verifier is passed as a factory, which gives a new GameReplayVerifier at each
    /// call.
    /// </summary>
    private static Task<Service> Start(string database, Action<ServiceOptions>? configure = null) =>
        Service.Start(database, o => { o.VerifyWorkers = 2; o.ReplayRate = 0; configure?.Invoke(o); }, verifier: () => new GameReplayVerifier());

    /// <summary>
    /// Identifies the player by their secret, not by the public Id that the board's replay links
    /// carry.
    /// </summary>
    private static Task<Answer> SendReplay(Service service, User user, byte[] replay) =>
        service.Verify(user.Secret, Convert.ToBase64String(replay));

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_recorded_run_is_verified_end_to_end_and_served_back(string database)
    {
        byte[] replay = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        int score = ReplayFile.Read(replay).Outcome.Score;
        await using var service = await Start(database);
        var user = await service.Register();
        // The score has to be on record before the replay is sent: the replay proves a best that
        // the service already holds.
        Assert.Equal(200, (await service.SendHiScore(user, score)).Status);

        var answer = await SendReplay(service, user, replay);
        // The run was recorded before the service was even started, so the expected answer is the
        // verified one without a timing.
        Assert.Equal((200, Service.VerifiedUntimed), (answer.Status, answer.Body));
        Assert.Contains("href=\"/replay/" + user.Id + "\"", await service.Get("/"));
        using var http = new HttpClient();
        byte[] served = await http.GetByteArrayAsync(service.BaseUrl + "/replay/" + user.Id);
        // Compared byte for byte, so the service must hand back the file as it was sent and not a
        // re-encoded copy.
        Assert.Equal(replay, served);

        // What anyone downloads, the game plays: --replay FILE, headless, exits 0 when it ends as recorded.
        string file = Path.Combine(service.Folder, "downloaded.pgr");
        await File.WriteAllBytesAsync(file, served);
        // Plays the download in a separate process, from the Pebblegap.dll beside the test
        // assembly. The data directory lies inside the service's folder, which keeps this player's
        // files apart from any real ones on the machine.
        var game = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Pebblegap.dll"), "--headless", "--replay", file, "--data-dir", Path.Combine(service.Folder, "player") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both streams are kept as one text, which serves as the failure message when the exit
        // code is not 0 and is searched for the match afterwards.
        string output = await game.StandardOutput.ReadToEndAsync() + await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        Assert.True(game.ExitCode == 0, output);
        Assert.Contains("matches", output);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_downloaded_replay_verifies_no_one_but_its_player(string database)
    {
        byte[] honest = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        int score = ReplayFile.Read(honest).Outcome.Score;
        // The thief's own run: longer, so it beats the score they claimed with the stolen one.
        byte[] theirs = RecordedRuns.Record(seed: 8, giveUpAfter: 40);
        int theirScore = ReplayFile.Read(theirs).Outcome.Score;
        // A precondition of the last steps, not a check of the service: if the thief's run scored
        // no more than the stolen one, posting it would not raise their best, and their own replay
        // would no longer be the one that proves it.
        Assert.True(theirScore > score, "the thief's own run scores " + theirScore + ", not above " + score);
        await using var service = await Start(database);
        var ace = await service.Register();
        await service.SendHiScore(ace, score);
        // The owner's replay must be verified before the thief sends it, since this is what ties
        // the run to the owner and puts up the link downloaded next.
        Assert.Equal(200, (await SendReplay(service, ace, honest)).Status);

        using var http = new HttpClient();
        byte[] stolen = await http.GetByteArrayAsync(service.BaseUrl + "/replay/" + ace.Id);
        var thief = await service.Register();
        // The thief claims exactly the score the stolen replay makes. With any other best the
        // refusal would be 422 for a score that does not fit, and the 409 for a run already taken
        // would go untested.
        await service.SendHiScore(thief, score);
        const string taken = "this run is already on the board for another player; a replay verifies the best of the player who played it";
        // As downloaded, and with a byte the re-run ignores edited and the checksum made good: the same run.
        byte[] edited = ReplayForge.WithGameVersionEdited(stolen);
        // Guards the second round of the loop: had the edit left the bytes as they were, it would
        // just repeat the first.
        Assert.NotEqual(stolen, edited);
        foreach (var copy in new[] { stolen, edited })
        {
            var answer = await SendReplay(service, thief, copy);
            Assert.Equal((409, taken), (answer.Status, answer.Error));
        }
        string page = await service.Get("/");
        Assert.Contains("href=\"/replay/" + ace.Id + "\"", page);
        Assert.DoesNotContain("href=\"/replay/" + thief.Id + "\"", page);

        // The player sending their own run again is fine; the thief's own honest run verifies theirs.
        Assert.Equal(200, (await SendReplay(service, ace, honest)).Status);
        // Raises the thief's best to their own run's score, so that the replay sent next is the
        // one that proves it.
        await service.SendHiScore(thief, theirScore);
        var own = await SendReplay(service, thief, theirs);
        Assert.Equal((200, Service.VerifiedUntimed), (own.Status, own.Body));
        Assert.Contains("href=\"/replay/" + thief.Id + "\"", await service.Get("/"));
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_replay_verified_before_runs_had_fingerprints_is_claimed_for_its_player_at_start(string database)
    {
        byte[] honest = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        int score = ReplayFile.Read(honest).Outcome.Score;
        string folder = Directory.CreateTempSubdirectory("pebblegap-claim-").FullName;
        try
        {
            // The database is named here, and SQLite's file kept in this test's own folder,
            // because two services in turn must open the same data.
            string target = database == Service.Sqlite ? Path.Combine(folder, "kept.db") : SharedPostgres.NewDatabase();
            User ace;
            // The block's end disposes the first service, so the table is edited while no service
            // is running on it.
            await using (var before = await Start(database, o => o.Database = target))
            {
                ace = await before.Register();
                await before.SendHiScore(ace, score);
                Assert.Equal(200, (await SendReplay(before, ace, honest)).Status);
            }
            // As a database from before fingerprints holds it: the replay kept, its run claimed by no one.
            const string forget = "DELETE FROM verified_runs";
            if (database == Service.Sqlite)
            {
                using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + target);
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = forget;
                // Exactly one deleted row also shows that the first service had recorded one claim
                // for its one verified replay; with 0 rows the rest of the test would prove
                // nothing.
                Assert.Equal(1, command.ExecuteNonQuery());
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            else
            {
                // The service's own form of the target is turned into a connection string that
                // Npgsql understands. The same statement and the same count of one row apply as
                // for SQLite.
                await using var connection = new Npgsql.NpgsqlConnection(Pebblegap.Leaderboard.Storage.DatabaseTarget.PostgresConnectionString(target));
                await connection.OpenAsync();
                await using var command = new Npgsql.NpgsqlCommand(forget, connection);
                Assert.Equal(1, await command.ExecuteNonQueryAsync());
            }

            await using var service = await Start(database, o => o.Database = target);
            // The count comes from the second service's log: with the claims deleted and one
            // replay kept, its start must report 1.
            Assert.Contains("1 verified replays kept from before now hold their runs for their players", await service.LogText());
            var thief = await service.Register();
            await service.SendHiScore(thief, score);
            // The pair of answers shows whose claim was restored: 409 for the thief means the run
            // is taken, and 200 for the ace means it is taken by them.
            Assert.Equal(409, (await SendReplay(service, thief, honest)).Status);
            Assert.Equal(200, (await SendReplay(service, ace, honest)).Status);
        }
        finally
        {
            // Pooled SQLite connections can keep kept.db open after they are closed, and on
            // Windows an open file would make deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void One_warm_runtime_verifies_replay_after_replay()
    {
        // The first and third runs share seed and length with a different run between them, so
        // state left behind by one re-run would show as a wrong verdict or score in a later one.
        var runs = new[] { RecordedRuns.Record(7, 20), RecordedRuns.Record(8, 10), RecordedRuns.Record(7, 20) };
        using var verifier = new GameReplayVerifier();
        foreach (var run in runs)
        {
            var verdict = verifier.Verify(run, CancellationToken.None);
            Assert.True(verdict.Kind == VerdictKind.Verified, verdict.Reason);
            Assert.Equal(ReplayFile.Read(run).Outcome.Score, verdict.Score);
        }
    }

    [SkippableFact]
    public async Task A_claimed_score_the_replay_does_not_make_is_refused()
    {
        byte[] replay = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        int score = ReplayFile.Read(replay).Outcome.Score;
        await using var service = await Start(Service.Sqlite);
        var user = await service.Register();
        // The replay itself is honest, so the refusal has to come from comparing its score with
        // the best held. If the run scored 300, the best would be 800 and the error would name
        // both.
        await service.SendHiScore(user, score + 500);
        var answer = await SendReplay(service, user, replay);
        Assert.Equal(422, answer.Status);
        Assert.Equal("the replay's run scores " + score + "; the best held for this user is " + (score + 500), answer.Error);
        Assert.DoesNotContain("class=\"verified\"", await service.Get("/"));
    }

    [Fact]
    public void Replays_that_prove_nothing_are_refused_or_diverge_with_their_reason()
    {
        byte[] honest = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        // Read before any forging, so the expected reasons below are built from the numbers really
        // recorded.
        var replay = ReplayFile.Read(honest);
        int frames = replay.FrameCount;
        using var verifier = new GameReplayVerifier();

        // Each row gives a label for failure messages, the bytes, the expected kind and a fragment
        // of the expected reason. The tampered score alone expects Diverged, where the re-run's
        // score is set against the recorded one; the others expect Refused.
        var cases = new (string Why, byte[] Bytes, VerdictKind Kind, string Reason)[]
        {
            ("a tampered score", ReplayForge.WithOutcomeScore(honest, replay.Outcome.Score + 1000), VerdictKind.Diverged, "score " + replay.Outcome.Score + " against " + (replay.Outcome.Score + 1000) + " recorded"),
            ("foreign rules", ReplayForge.WithRulesHash(honest, new byte[32]), VerdictKind.Refused, RuleSets.UpdateTheGame),
            ("rules newer than the service's", ReplayForge.WithRulesVersion(honest, GameRules.RulesVersion + 1), VerdictKind.Refused, "this service cannot verify rules " + (GameRules.RulesVersion + 1) + "/"),
            ("the previous format", ReplayForge.WithVersion(honest, ReplayFile.OldestVersion - 1), VerdictKind.Refused, RuleSets.UpdateTheGame),
            ("a tampered byte, checksum left", Flip(honest, honest.Length / 2), VerdictKind.Refused, "its checksum does not match"),
            ("garbage", "this is no replay at all"u8.ToArray(), VerdictKind.Refused, "not a replay"),
            ("truncated", honest[..(honest.Length / 3)], VerdictKind.Refused, "truncated"),
            ("another format version", ReplayForge.WithVersion(honest, 99), VerdictKind.Refused, "format version 99"),
            ("a varint that never ends", VarintBomb(), VerdictKind.Refused, "corrupt"),
        };
        foreach (var (why, bytes, kind, reason) in cases)
        {
            var verdict = verifier.Verify(bytes, CancellationToken.None);
            Assert.True(verdict.Kind == kind, why + ": " + verdict.Kind + " " + verdict.Reason);
            // A fragment is enough, since the full reason may carry more text around it. The
            // comparison is ordinal, so case and culture do not blur it.
            Assert.True(verdict.Reason.Contains(reason, StringComparison.Ordinal), why + ": " + verdict.Reason);
        }
        // Still the honest one verifies on the same runtime after all that.
        Assert.Equal(VerdictKind.Verified, verifier.Verify(honest, CancellationToken.None).Kind);
        // Makes sure the recording is a run of real length, so the verdicts above do not rest on a
        // handful of frames.
        Assert.True(frames > 600);
    }

    [Fact]
    public void Runs_whose_frame_times_no_display_gives_are_refused_with_the_reason()
    {
        using var verifier = new GameReplayVerifier();
        // 1/1000 s is 1 ms, under the floor of 1/500 s (2 ms), so the very first frame is named.
        var tooFast = verifier.Verify(RecordedRuns.Record(seed: 7, giveUpAfter: 3, frameTime: 1f / 1000), CancellationToken.None);
        Assert.Equal(VerdictKind.Refused, tooFast.Kind);
        Assert.StartsWith("implausible frame times: frame 0 lasted 1 ms, shorter than 1/500 s", tooFast.Reason);
        // At 15 Hz a frame lasts about 66.7 ms, which lies between the 2 ms floor and the 1/10 s
        // stall mark. No single frame is at fault; the steady rate is.
        var steady15 = verifier.Verify(RecordedRuns.Record(seed: 7, giveUpAfter: 3, frameTime: 1f / 15), CancellationToken.None);
        Assert.Equal(VerdictKind.Refused, steady15.Kind);
        // The duration is left open because it depends on how long the recorded run lasted, while
        // the anchors hold the rest of the sentence to the letter.
        Assert.Matches(@"^implausible frame times: a steady 15 Hz for \d+(\.\d)? s from frame 0; no display refreshes at that rate$", steady15.Reason);
    }

    [Theory]
    [InlineData("steady 60 Hz, ten minutes", null)]
    [InlineData("steady 144 Hz with a one-second stall", null)]
    [InlineData("jittery 1/240 to 1/20 s", null)]
    [InlineData("steady 59.94 Hz", null)]
    [InlineData("a zero frame time", "implausible frame times: frame 10 lasted 0 ms, shorter than 1/500 s")]
    [InlineData("one in ten frames a stall", "implausible frame times: 12 frames of 1000 lasted longer than 1/10 s (frame 110: 250 ms)")]
    [InlineData("steady 37 Hz for two seconds", "implausible frame times: a steady 37 Hz for 2 s from frame 60; no display refreshes at that rate")]
    public void Frame_times_are_judged_as_a_display_would_give_them(string run, string? problem)
    {
        // The fixed seed makes the jittery case produce the same frame times on each run of the
        // tests.
        var rng = new Random(5);
        // The expected texts follow from these arrays. Ten good frames, 0 to 9, put the zero at
        // frame 10. Stalls at 0, 10, 20 and so on make frame 110 the twelfth, which is where the
        // count in the message stops although the array holds 100 of them. Sixty frames at 60 Hz
        // put the start of the 37 Hz stretch at frame 60, and 74 frames of 1/37 s last 2 s. A lone
        // one-second stall among 10,001 frames is accepted.
        float[] times = run switch
        {
            "steady 60 Hz, ten minutes" => Enumerable.Repeat(1f / 60, 36_000).ToArray(),
            "steady 144 Hz with a one-second stall" => Enumerable.Repeat(1f / 144, 5000).Append(1f).Concat(Enumerable.Repeat(1f / 144, 5000)).ToArray(),
            "jittery 1/240 to 1/20 s" => Enumerable.Range(0, 20_000).Select(_ => (float)(1.0 / 240 + rng.NextDouble() * (1.0 / 20 - 1.0 / 240))).ToArray(),
            "steady 59.94 Hz" => Enumerable.Repeat((float)(1 / 59.94), 6000).ToArray(),
            "a zero frame time" => Enumerable.Repeat(1f / 60, 10).Append(0f).Concat(Enumerable.Repeat(1f / 60, 10)).ToArray(),
            "one in ten frames a stall" => Enumerable.Range(0, 1000).Select(i => i % 10 == 0 ? 0.25f : 1f / 60).ToArray(),
            "steady 37 Hz for two seconds" => Enumerable.Repeat(1f / 60, 60).Concat(Enumerable.Repeat(1f / 37, 74)).Concat(Enumerable.Repeat(1f / 60, 60)).ToArray(),
            _ => throw new ArgumentException(run),
        };
        // Null stands for plausible times; otherwise the whole sentence must match, numbers
        // included.
        Assert.Equal(problem, FrameTimeCheck.Problem(times));
    }

    [SkippableFact]
    public async Task A_re_run_past_its_time_limit_is_stopped_by_it()
    {
        byte[] replay = RecordedRuns.Record(seed: 7, giveUpAfter: 60);
        // A limit of 5 ms against a recording longer than the other tests use, so the re-run is
        // still going when its time is up.
        await using var service = await Start(Service.Sqlite, o => o.VerifySeconds = 0.005);
        var user = await service.Register();
        await service.SendHiScore(user, ReplayFile.Read(replay).Outcome.Score);
        var answer = await SendReplay(service, user, replay);
        Assert.Equal(422, answer.Status);
        Assert.Equal("the replay is refused: the re-run took longer than 0.005 s, its time limit", answer.Error);
    }

    [SkippableFact]
    public async Task A_header_claiming_a_pool_no_run_grows_is_refused_at_once()
    {
        byte[] honest = RecordedRuns.Record(seed: 7, giveUpAfter: 20);
        var replay = ReplayFile.Read(honest);
        // Takes whichever pool entry comes first, so the test depends on the prefix and not on one
        // pool's name; First throws if the header has none. The value set below is one less than
        // int.MinValue, and cutting it to 32 bits gives 2147483647.
        string pool = replay.Header.Inherited.First(p => p.Key.StartsWith("pool.", StringComparison.Ordinal)).Key;
        // Narrowed to int without a check, this became int.MaxValue items to make before the first frame.
        replay.Header.SetInherited(pool, -2147483649L);
        byte[] bomb = replay.ToBytes();
        // The 30 s limit is set far above the one second allowed below, so a quick refusal cannot
        // be the time limit at work.
        await using var service = await Start(Service.Sqlite, o => o.VerifySeconds = 30);
        var user = await service.Register();
        await service.SendHiScore(user, replay.Outcome.Score);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answer = await SendReplay(service, user, bomb);
        clock.Stop();
        Assert.Equal(422, answer.Status);
        Assert.Contains(pool + " is -2147483649", answer.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"refused after {clock.Elapsed.TotalSeconds:0.000} s");
        // The service goes on verifying honest runs.
        Assert.Equal(200, (await SendReplay(service, user, honest)).Status);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, because the caller goes on using the honest bytes. XOR with a nonzero
        // value is certain to change the byte.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>The magic, version 1, then a section length whose varint continues for 64 KiB.</summary>
    private static byte[] VarintBomb()
    {
        // Four bytes of magic, one of version, and from index 5 on 65,537 bytes of varint.
        var bytes = new byte[6 + 65536];
        "PGRP"u8.CopyTo(bytes);
        // Uses the current format version, so the bytes are not turned away for their version
        // before the section length is read.
        bytes[4] = ReplayFile.FormatVersion;
        // A set high bit in a varint byte means that another follows, and 0xFF has it set, so a
        // reader gets no end to the number and has to stop by a bound of its own.
        for (int i = 5; i < bytes.Length; i++) bytes[i] = 0xFF;
        return bytes;
    }
}
