/*
 * Starts the leaderboard service inside the test and runs its command line as a separate process
 * on the same database, so a change can reach the service only through that database. Run starts
 * the command and returns its exit code and text; Until polls the service until the change shows.
 * The backup and dump tests fill a database, stop the service, then start another on the copy and
 * compare what it serves. Tool runs PostgreSQL's own programs for the dump.
 */
using System.Diagnostics;
using System.Text.Json;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Tests.Verification;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>
/// The operator's commands, run as an operator runs them (the service's own program, beside the running service):
/// each change on every instance's top at once, bans refusing calls; and a backup taken while writes go on, restored.
/// </summary>
[Collection(GateCollection.Name)]
public class AdminTests
{
    /// <summary>
    /// Starts the built dll, which lies beside the test assembly, through dotnet. Arguments go in
    /// one by one through ArgumentList, so paths and connection strings with spaces need no
    /// quoting.
    /// </summary>
    internal static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pebblegap.Leaderboard.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the command runs; a full pipe that nobody reads would
        // block the child, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) { process.Kill(); throw new TimeoutException("the command did not finish"); }
        // Standard output comes first, then standard error. A test that compares the whole string
        // therefore also proves that neither stream held anything else.
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Checks at once, then every 20 ms for ten seconds. The deadline is looked at only between
    /// checks, so a condition that itself hangs is not cut off.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the change never showed");
            await Task.Delay(20);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Every_admin_command_shows_on_every_instances_top(string database)
    {
        // A SQLite file has one service; PostgreSQL two instances, the poll off, so the change comes by notification.
        string folder = Directory.CreateTempSubdirectory("pebblegap-admin-").FullName;
        string target = database == Service.Postgres ? SharedPostgres.NewDatabase() : Path.Combine(folder, "leaderboard.db");
        // An hourly refresh is far beyond the ten seconds Until allows, so it cannot be what makes
        // a change show.
        void Configure(ServiceOptions o) { o.Database = target; o.RefreshSeconds = 3600; o.ReplayRate = 0; o.UserRate = 0; }
        // Only this instance gets the scripted verifier, so the replays below are sent to it and
        // not to the second one.
        await using var a = await Service.Start(database, Configure, verifier: () => new ScriptedVerifier());
        await using var b = database == Service.Postgres ? await Service.Start(database, Configure) : null;
        var instances = b == null ? new[] { a } : new[] { a, b };
        var (ace, bob, cy) = (await a.Register(), await a.Register(), await a.Register());
        await a.SendHiScore(ace, 300);
        await a.SendHiScore(bob, 200);
        await a.SendHiScore(cy, 100);
        Assert.Equal(200, (await a.Verify(ace.Secret, ScriptedVerifier.Base64("verified 300"))).Status);
        Assert.Equal(422, (await a.Verify(bob.Secret, ScriptedVerifier.Base64("refused frame 9 lasted 0.1 ms"))).Status);
        // Compares the whole top, ids in order, so a player too many fails as well as one missing.
        // Each instance gets its own ten seconds.
        async Task Shows(params long[] ids)
        {
            foreach (var instance in instances)
                await Until(async () => (await instance.WorldTop()).Select(r => r.Id).SequenceEqual(ids));
        }
        await Shows(ace.Id, bob.Id, cy.Id);

        var recent = Run("admin", "recent", "--database", target);
        Assert.Equal(0, recent.Code);
        var lines = recent.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("id\tname\tbest\tbest at (UTC)\tmarks\tlast replay", lines[0]);
        // The tab after the id keeps player 1 from also matching the line of player 10, which
        // would make Single throw.
        Assert.Matches("^" + ace.Id + "\t" + ace.Login + "\t300\t[0-9: -]+\tverified\tverified$", lines.Single(l => l.StartsWith(ace.Id + "\t")));
        Assert.EndsWith("\t-\trefused 422: the replay is refused: frame 9 lasted 0.1 ms", lines.Single(l => l.StartsWith(bob.Id + "\t")));

        Assert.Equal(0, Run("admin", "ban", ace.Id.ToString(), "--database", target).Code);
        await Shows(bob.Id, cy.Id);
        foreach (var instance in instances)
        {
            // The first tries may still be accepted if the ban is late here. That raises ace to
            // 400 at most, and the order expected after the unban stays the same.
            await Until(async () => (await instance.SendHiScore(ace, 400)).Status == 403);
            Assert.Equal("this player is banned from the leaderboard", (await instance.SendHiScore(ace, 400)).Error);
            Assert.DoesNotContain(ace.Login, await instance.Get("/"));
        }
        Assert.Contains("\tverified,banned\t", Run("admin", "show", ace.Id.ToString(), "--database", target).Output);

        Assert.Equal(0, Run("admin", "unban", ace.Id.ToString(), "--database", target).Code);
        await Shows(ace.Id, bob.Id, cy.Id);
        // On PostgreSQL the last instance is the second one, on SQLite the only one.
        Assert.Equal(200, (await instances[^1].SendHiScore(ace, 310)).Status);

        Assert.Equal(0, Run("admin", "remove-best", bob.Id.ToString(), "--database", target).Code);
        await Shows(ace.Id, cy.Id);
        // Removing a best keeps the player: the line is still there, with dashes for the score,
        // its time and the marks.
        Assert.Contains(bob.Id + "\t" + bob.Login + "\t-\t-\t-\t", Run("admin", "show", bob.Id.ToString(), "--database", target).Output);

        Assert.Equal((1, "Pebblegap.Leaderboard: no player 999999\n"), Run("admin", "ban", "999999", "--database", target));
        // The service is disposed only when the method ends, so its database file may still be
        // open here; a folder that cannot be deleted must not fail the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public async Task A_backup_taken_while_writes_go_on_restores_to_a_service_with_everything_acknowledged_before_it()
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-backup-").FullName;
        string live = Path.Combine(folder, "live.db"), copy = Path.Combine(folder, "copy.db");
        var kept = new List<(User User, int Score)>();
        await using (var service = await Service.Start(Service.Sqlite, o => { o.Database = live; o.UserRate = 0; o.AddressRate = 0; }))
        {
            // Forty players with 1000 to 1039, each answered with 200 before the backup starts, so
            // the copy must hold them all.
            for (int i = 0; i < 40; i++)
            {
                var user = await service.Register();
                Assert.Equal(200, (await service.SendHiScore(user, 1000 + i)).Status);
                kept.Add((user, 1000 + i));
            }
            // Writes go on during the backup: the copy is one consistent moment, whatever it catches of them.
            using var stop = new CancellationTokenSource();
            // One more player sends 1, 2, 3 and so on until told to stop, which keeps the database
            // changing while the command copies it.
            var writer = Task.Run(async () =>
            {
                var late = await service.Register();
                for (int score = 1; !stop.IsCancellationRequested; score++) await service.SendHiScore(late, score);
            });
            var backup = Run("backup", copy, "--database", live);
            // The writer is stopped and awaited before the backup is judged, so a failed assertion
            // does not leave it calling a service that is being disposed, and its own exception
            // surfaces.
            stop.Cancel();
            await writer;
            Assert.True(backup.Code == 0, backup.Output);
            Assert.StartsWith("backed up " + live + " to " + copy, backup.Output);
            Assert.Equal((1, "Pebblegap.Leaderboard: " + copy + " exists; a backup never overwrites a file\n"), Run("backup", copy, "--database", live));
        }

        // A top of 100 has room for the forty players and the late writer, so nobody is missing
        // merely because the list was cut.
        await using var restored = await Service.Start(Service.Sqlite, o => { o.Database = copy; o.Top = 100; });
        var top = await restored.WorldTop();
        foreach (var (user, score) in kept) Assert.Contains((user.Id, user.Login, score), top);
        // The restored file is the service's own: the players go on from it.
        Assert.Equal(200, (await restored.SendHiScore(kept[0].User, 5000)).Status);
        // 5000 is above the forty's highest, 1039, so the player who was lowest of them moves to
        // first place.
        Assert.Equal(kept[0].User.Id, (await restored.WorldTop())[0].Id);
        // A PostgreSQL connection string gives exit code 2, where the refusals around it give 1.
        Assert.Equal(2, Run("backup", Path.Combine(folder, "pg.db"), "--database", "Host=127.0.0.1;Database=x").Code);
        // A mistyped folder is said so, and no empty database is made there.
        string typo = Path.Combine(folder, "typo");
        foreach (var command in new[] { new[] { "admin", "recent" }, new[] { "admin", "ban", "1" }, new[] { "backup", Path.Combine(folder, "b.db") } })
        {
            var (code, output) = Run([.. command, "--data-dir", typo]);
            Assert.Equal((1, "Pebblegap.Leaderboard: no database at " + Path.Combine(typo, "leaderboard.db") + "\n"), (code, output));
        }
        // Checked after all three commands, since any one of them could have created the folder.
        Assert.False(Directory.Exists(typo));
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public async Task A_pg_dump_of_the_database_restores_to_a_service_with_the_same_top_and_verified_replays()
    {
        string source = SharedPostgres.NewDatabase(), target = SharedPostgres.NewDatabase();
        string dump = Path.Combine(Directory.CreateTempSubdirectory("pebblegap-dump-").FullName, "leaderboard.dump");
        List<(long, string, int)> before;
        User ace;
        await using (var service = await Service.Start(Service.Postgres, o => { o.Database = source; o.ReplayRate = 0; }, verifier: () => new ScriptedVerifier()))
        {
            ace = await service.Register();
            var bob = await service.Register();
            await service.SendHiScore(ace, 700);
            await service.SendHiScore(bob, 500);
            // The new name differs from the login, so the comparison of tops also covers a changed
            // name.
            await service.ChangeUsername(bob, "Bobbin");
            Assert.Equal(200, (await service.Verify(ace.Secret, ScriptedVerifier.Base64("verified 700"))).Status);
            // Taken last, after the scores, the rename and the verification, because the restored
            // top must equal it exactly.
            before = await service.WorldTop();
        }
        // The README's lines: pg_dump's custom format, pg_restore into an empty database.
        var from = new Npgsql.NpgsqlConnectionStringBuilder(source);
        var to = new Npgsql.NpgsqlConnectionStringBuilder(target);
        Tool("pg_dump", "-Fc", "-h", from.Host!, "-p", from.Port.ToString(), "-U", from.Username!, "-d", from.Database!, "-f", dump);
        Tool("pg_restore", "-h", to.Host!, "-p", to.Port.ToString(), "-U", to.Username!, "-d", to.Database!, dump);

        // No scripted verifier is passed: the replay text asked for below has to come out of the
        // restored database.
        await using var restored = await Service.Start(Service.Postgres, o => { o.Database = target; o.ReplayRate = 0; });
        Assert.Equal(before, await restored.WorldTop());
        Assert.Contains("href=\"/replay/" + ace.Id + "\"", await restored.Get("/"));
        Assert.Equal("verified 700", await restored.Get("/replay/" + ace.Id));
        // New users go on from the restored numbering.
        Assert.True((await restored.Register()).Id > ace.Id);
        Directory.Delete(Path.GetDirectoryName(dump)!, recursive: true);
    }

    /// <summary>
    /// Runs a PostgreSQL program from the folder FindBinaries gives. Without one the test is
    /// skipped on a developer's machine; in CI the skip does not apply and Path.Combine throws on
    /// the null, so the test fails instead of passing unnoticed.
    /// </summary>
    private static void Tool(string name, params string[] args)
    {
        string? bin = PostgresCluster.FindBinaries();
        Skip.If(bin == null && !SharedPostgres.InCi, "PostgreSQL is not installed");
        var start = new ProcessStartInfo(Path.Combine(bin!, name)) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The exit code alone decides; what the program wrote to standard error only explains a
        // failure, so a mere warning passes.
        Assert.True(process.ExitCode == 0, name + " failed: " + error);
    }
}
