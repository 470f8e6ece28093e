/*
 * Starts the real service with its daily key file in different states and checks whether it
 * starts, what the refusal says and what is left on disk. DailyCourseTests.KeyFile gives each call
 * a new folder with a 32-byte owner-only key in it; cases that need a missing or bad key delete
 * that file and keep the folder. Keys are compared through what they produce:
 * DailyCourseTests.DailyTicket returns the day's seed, equal for equal keys on the same day. When
 * a SQLite database is started again, the earlier service is disposed first, while on PostgreSQL
 * both run at once.
 */
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Daily;

/// <summary>The daily key file: made owner-only when missing, refused when unsafe, and the same on every instance of a database.</summary>
// Modes and links are what these cases are about.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DailyKeyTests
{
    /// <summary>
    /// Mode 0600, compared for equality with the mode of a key the service makes, so one extra
    /// permission bit fails the test.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The first string selects the case in the test's switch, the second must occur in the
    /// refusal. The switch has no default, so a row without a case of the same text would run with
    /// no key file at all.
    /// </summary>
    public static TheoryData<string, string> UnsafeKeys => new()
    {
        { "readable by the group", "may be read by others" },
        { "31 bytes", "holds 31 bytes; a daily key is 32 random bytes" },
        { "a link to a good key", "is a link" },
        { "a folder", "not a regular file" },
        { "another user's", "belongs to another user; it must be the service's user's (or root's)" },
    };

    [SkippableTheory]
    [MemberData(nameof(UnsafeKeys))]
    public async Task An_unsafe_key_file_stops_the_service_with_the_reason(string what, string why)
    {
        // Only the folder is wanted: the good key is deleted so that each case can put its own
        // object at the same path.
        string folder = Path.GetDirectoryName(DailyCourseTests.KeyFile())!;
        string key = Path.Combine(folder, "daily.key");
        File.Delete(key);
        switch (what)
        {
            case "readable by the group":
                File.WriteAllBytes(key, new byte[32]);
                // The mode is set outright, as the one given at creation depends on the umask.
                // With 32 bytes and 0640, the group's read bit is the only thing wrong.
                File.SetUnixFileMode(key, OwnerOnly | UnixFileMode.GroupRead);
                break;
            case "31 bytes":
                File.WriteAllBytes(key, new byte[31]);
                File.SetUnixFileMode(key, OwnerOnly);
                break;
            case "a link to a good key":
                // The target is a valid key from a second folder, so the refusal can only be about
                // the link itself.
                File.Copy(DailyCourseTests.KeyFile(), Path.Combine(folder, "real.key"));
                File.CreateSymbolicLink(key, Path.Combine(folder, "real.key"));
                break;
            case "a folder":
                Directory.CreateDirectory(key);
                break;
            case "another user's":
                // Root can read the file whoever owns it, so the refusal has to come from a check
                // of the owner, not from a failed read.
                Skip.IfNot(Environment.UserName == "root", "only root can give a file to another user");
                File.WriteAllBytes(key, new byte[32]);
                File.SetUnixFileMode(key, OwnerOnly);
                using (var chown = System.Diagnostics.Process.Start("chown", new[] { "65534", key })) chown.WaitForExit();
                break;
        }
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => Service.Start(Service.Sqlite, o => o.DailyKey = key));
        Assert.StartsWith("--daily-key: " + key, refused.Message);
        Assert.Contains(why, refused.Message);
    }

    [Fact]
    public async Task A_missing_key_is_made_beside_the_database_owner_only_and_kept()
    {
        // No DailyKey is set in this test: the service finds the key's path from the database's
        // folder.
        string folder = Path.GetDirectoryName(DailyCourseTests.KeyFile())!, db = Path.Combine(folder, "leaderboard.db"), key = Path.Combine(folder, "daily.key");
        File.Delete(key);
        int seed;
        await using (var service = await Service.Start(Service.Sqlite, o => o.Database = db))
        {
            Assert.Equal(32, new FileInfo(key).Length);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(key));
            seed = (await DailyCourseTests.DailyTicket(service, await service.Register())).Seed;
            string log = await service.LogText();
            Assert.Contains("made the daily course's key " + key, log);
            // The log may name the key's path but not its bytes, in upper or lower case hex.
            Assert.DoesNotContain(Convert.ToHexString(File.ReadAllBytes(key)), log, StringComparison.OrdinalIgnoreCase);
        }
        await using var again = await Service.Start(Service.Sqlite, o => o.Database = db);
        Assert.Equal(seed, (await DailyCourseTests.DailyTicket(again, await again.Register())).Seed);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task An_instance_with_another_key_than_the_databases_refuses_to_start(string database)
    {
        string first = DailyCourseTests.KeyFile(1), other = DailyCourseTests.KeyFile(2);
        // SQLite needs one named file for all the starts; on PostgreSQL the null leaves the first
        // start its own database, which the later ones take from a.Database.
        string? path = database == Service.Sqlite ? Path.Combine(Path.GetDirectoryName(first)!, "shared.db") : null;
        await using var a = await Service.Start(database, o => { o.DailyKey = first; o.Database = path ?? o.Database; });
        // Another instance of the same database (on SQLite, the same file started again with another key).
        if (database == Service.Sqlite) await a.App.DisposeAsync();
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => Service.Start(database, o => { o.DailyKey = other; o.Database = path ?? a.Database; }));
        Assert.Equal("--daily-key: " + other + " is not the key this database's daily course was started with; copy the key file of its other instances here",
            refused.Message);
        // A copy of the first key is welcome.
        string copy = Path.Combine(Path.GetDirectoryName(other)!, "copy.key");
        // The copy has another name and folder than the first key, so what is matched is the
        // content, not the path.
        File.Copy(first, copy);
        await using var b = await Service.Start(database, o => { o.DailyKey = copy; o.Database = path ?? a.Database; });
        Assert.NotNull(b.App.Daily);
    }

    [Fact]
    public async Task A_database_moved_without_its_key_refuses_to_start_and_makes_none()
    {
        // Here KeyFile's key stays in place, and the first start picks it up beside the database.
        string folder = Path.GetDirectoryName(DailyCourseTests.KeyFile())!, db = Path.Combine(folder, "leaderboard.db");
        await using (var first = await Service.Start(Service.Sqlite, o => o.Database = db)) Assert.NotNull(first.App.Daily);

        // The database restored into another folder, its key left behind: a key made there would only be in the way.
        string restored = Directory.CreateTempSubdirectory("pebblegap-restored-").FullName, copy = Path.Combine(restored, "leaderboard.db");
        // The first service is disposed by now, so the database is copied while nothing has it
        // open.
        File.Copy(db, copy);
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => Service.Start(Service.Sqlite, o => o.Database = copy));
        Assert.Equal("--daily-key: there is no key at " + Path.Combine(restored, "daily.key") + ", and this database's daily course was started with one; " +
            "copy that key file here (from the backup or the database's other instances), or run with --daily off", refused.Message);
        // A missing key is made only for a database that has not been started with one; here the
        // refusal must leave the folder without it.
        Assert.False(File.Exists(Path.Combine(restored, "daily.key")));

        File.Copy(Path.Combine(folder, "daily.key"), Path.Combine(restored, "daily.key"));
        await using var again = await Service.Start(Service.Sqlite, o => o.Database = copy);
        Assert.NotNull(again.App.Daily);
    }

    [SkippableFact]
    public async Task PostgreSQL_without_a_key_file_and_a_service_told_off_run_no_daily_course()
    {
        await using var postgres = await Service.Start(Service.Postgres);
        await using var off = await Service.Start(Service.Sqlite, o => o.Daily = false);
        foreach (var service in new[] { postgres, off })
        {
            var user = await service.Register();
            var ticket = await service.Call("startrun", "{\"UserID\":\"" + user.Secret + "\",\"Daily\":true}");
            Assert.Equal((404, "this service runs no daily course"), (ticket.Status, ticket.Error));
            // A named day gets the same answer as today, so the refusal comes from the course
            // being off, not from an unknown day.
            foreach (var board in new[] { "today", "2026-12-23" })
            {
                var answer = await service.Call("getboard", "{\"Board\":\"" + board + "\"}");
                Assert.Equal((404, "this service runs no daily course"), (answer.Status, answer.Error));
            }
            // The main course is as it was.
            Assert.NotEqual(0, (await service.StartRun(user)).Ticket.Length);
        }
        Assert.Contains("the daily course is off: give every instance the same --daily-key FILE to run it", await postgres.LogText());
        Assert.False(File.Exists(Path.Combine(off.Folder, "daily.key")));
    }
}
