/*
 * Builds by hand a database that holds only the first schema version and one user with a best of
 * 420, then starts the service on it and checks that the user and score are still there. The same
 * list of SQL statements runs through SQLite or Npgsql, depending on the database under test. The
 * old best must show without a tick until a replay of the same score is sent, after which the page
 * links to that replay.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>A database made before verified bests existed is brought up to date at start, its users and bests kept.</summary>
[Collection(GateCollection.Name)]
public class MigrationTests
{
    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_first_version_database_gains_the_verified_flag_and_the_replays_keeping_its_bests(string database)
    {
        string folder = Directory.CreateTempSubdirectory("pebblegap-migrate-").FullName;
        try
        {
            // SQLite gets a file inside the temp folder; for Postgres the folder stays empty and
            // only the new database is used.
            string target = database == Service.Sqlite ? Path.Combine(folder, "old.db") : SharedPostgres.NewDatabase();
            var first = Schema.Migrations.Single(m => m.Version == 1);
            // The order matters: the migrations table must exist before version 1 is recorded in
            // it, and the first migration must have run before a user can be inserted. The two
            // databases write the binary secret hash differently, X'..' against '\x..'::bytea.
            string[] old =
            {
                Schema.CreateMigrationsTable,
                database == Service.Sqlite ? first.Sqlite : first.Postgres,
                "INSERT INTO schema_migrations (version, applied_at) VALUES (1, 0)",
                "INSERT INTO users (secret_hash, name, best_score, best_at, created_at) VALUES (" +
                    (database == Service.Sqlite ? "X'" + Convert.ToHexString(Secrets.Hash("old-secret-of-an-old-user")) + "'" : "'\\x" + Convert.ToHexString(Secrets.Hash("old-secret-of-an-old-user")) + "'::bytea") +
                    ", 'OLDTIMER', 420, 1, 1)",
            };
            if (database == Service.Sqlite)
            {
                using var connection = new SqliteConnection("Data Source=" + target);
                connection.Open();
                foreach (var sql in old)
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    command.ExecuteNonQuery();
                }
            }
            else
            {
                await using var connection = new NpgsqlConnection(DatabaseTarget.PostgresConnectionString(target));
                await connection.OpenAsync();
                foreach (var sql in old)
                {
                    await using var command = new NpgsqlCommand(sql, connection);
                    await command.ExecuteNonQueryAsync();
                }
            }
            // Disposed SQLite connections stay open in the pool, so the pool is emptied before the
            // service opens the same file.
            SqliteConnection.ClearAllPools();

            await using var service = await Service.Start(database, o => o.Database = target, verifier: () => new ScriptedVerifier());
            // The row stores only the hash, so the user is put together from the plain secret and
            // the id read off the board, since the insert let the database choose the id.
            var oldUser = new User("old-secret-of-an-old-user", "OLDTIMER", Assert.Single(await service.WorldTop()).Id);
            Assert.Equal(("OLDTIMER", 420), (await service.WorldTop()).Select(r => (r.Name, r.Score)).Single());
            Assert.DoesNotContain("class=\"verified\"", await service.Get("/"));
            // The script must say 420, the best already stored, because a replay scoring anything
            // else is refused.
            var sent = await service.Verify("old-secret-of-an-old-user", ScriptedVerifier.Base64("verified 420"));
            Assert.Equal(200, sent.Status);
            Assert.Contains("href=\"/replay/" + oldUser.Id + "\"", await service.Get("/"));
        }
        finally
        {
            // A pooled connection would still hold old.db open and could stop the folder from
            // being deleted; a folder that still cannot be removed does not fail the test.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
