/*
 * Builds a database by hand as it stood at schema version 7, with one user and two tickets, and
 * then starts the service on it. The seeding SQL goes into one list that runs on either SQLite or
 * PostgreSQL, so both cases get the same rows. Everything after the start goes through the service
 * or its store, which shows what the later migrations and the purge did to those rows.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Daily;

/// <summary>
/// A database made before the daily course keeps its tickets through the tickets table's change, main seeds stay
/// unique (daily ones are shared), and tickets past any use are purged at start.
/// </summary>
public class TicketMigrationTests
{
    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Tickets_survive_the_change_main_seeds_stay_unique_and_old_tickets_go(string database)
    {
        // The old database goes in the key's folder, swept with it.
        string folder = Path.GetDirectoryName(DailyCourseTests.KeyFile())!;
        string target = database == Service.Sqlite ? Path.Combine(folder, "old.db") : SharedPostgres.NewDatabase();
        bool sqlite = database == Service.Sqlite;
        var clock = new ManualClock();
        // Ticks are 100 ns, so dividing by 10 gives microseconds since the Unix epoch. In that
        // unit 3_600_000_000 is one hour.
        long now = (clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
        string hash = sqlite ? "X'" + Convert.ToHexString(Secrets.Hash("a-secret-from-before")) + "'" : "'\\x" + Convert.ToHexString(Secrets.Hash("a-secret-from-before")) + "'::bytea";
        var sql = new List<string> { Schema.CreateMigrationsTable };
        // Each migration is recorded as well as run, so that the service's start finds versions up
        // to 7 already applied.
        foreach (var m in Schema.Migrations.Where(m => m.Version <= 7))
        {
            sql.Add(sqlite ? m.Sqlite : m.Postgres);
            sql.Add("INSERT INTO schema_migrations (version, applied_at) VALUES (" + m.Version + ", 0)");
        }
        sql.Add("INSERT INTO users (secret_hash, created_at) VALUES (" + hash + ", 1)");
        // One hour old, so still usable. The user_id 1 is the row inserted just before, the first
        // in an empty table.
        sql.Add("INSERT INTO tickets (id, user_id, seed, issued_at) VALUES ('recent', 1, 4242, " + (now - 3_600_000_000L) + ")");
        // 49 hours old, one hour past the two days after which a ticket is purged.
        sql.Add("INSERT INTO tickets (id, user_id, seed, issued_at) VALUES ('stale', 1, 4343, " + (now - 49 * 3_600_000_000L) + ")");
        if (sqlite)
        {
            using var connection = new SqliteConnection("Data Source=" + target);
            connection.Open();
            foreach (var text in sql)
            {
                using var command = connection.CreateCommand();
                command.CommandText = text;
                command.ExecuteNonQuery();
            }
        }
        else
        {
            await using var connection = new NpgsqlConnection(DatabaseTarget.PostgresConnectionString(target));
            await connection.OpenAsync();
            foreach (var text in sql)
            {
                await using var command = new NpgsqlCommand(text, connection);
                await command.ExecuteNonQueryAsync();
            }
        }
        // Disposed connections stay in the pool and keep the SQLite file open. Clearing the pools
        // releases it before the service opens it.
        SqliteConnection.ClearAllPools();

        // The first draws are the kept ticket's seed: taken, so the service draws again.
        var draws = new Queue<int>(new[] { 4242, 4242, 77 });
        await using var service = await Service.Start(database, o =>
        {
            o.Database = target;
            o.DailyKey = Path.Combine(folder, "daily.key");
            // Requests may draw at the same time and Queue is not thread-safe, hence the lock.
            // Once the three listed seeds are gone, each draw gives 78.
            o.TicketSeeds = () => { lock (draws) return draws.Count > 0 ? draws.Dequeue() : 78; };
        }, clock: clock);
        var store = (IReplayStore)service.App.Store;
        var user = new User("a-secret-from-before", "", 1);
        // Both 4242 draws collide with the migrated ticket, so the third draw, 77, is the one
        // handed out.
        Assert.Equal(77, (await service.StartRun(user)).Seed);
        Assert.Equal(4242, (await store.FindTicketAsync("recent", default))!.Seed);
        var a = await DailyCourseTests.DailyTicket(service, user);
        var b = await DailyCourseTests.DailyTicket(service, user);
        Assert.Equal(a.Seed, b.Seed);
        // The purge runs beside the requests, so it is polled for in real time, not on the manual
        // clock.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (await store.FindTicketAsync("stale", default) != null)
        {
            Assert.True(DateTime.UtcNow < until, "the ticket over two days old was never purged");
            await Task.Delay(20);
        }
        // Looked up again after the purge, to show that it chose by age and did not empty the
        // table.
        Assert.NotNull(await store.FindTicketAsync("recent", default));
    }
}
