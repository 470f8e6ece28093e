/*
 * Applies leaderboard writes to PostgreSQL in batches and reads boards back, all through one
 * Npgsql data source. MigrateAsync has to finish first, since the statements here rely on the
 * tables it creates. ApplyAsync turns each write into one or two commands, sends them together,
 * then walks the result sets in the same order to fill in each write's outcome. The read methods
 * take their own connection and either build a list or stream rows. Parameters are positional, so
 * the order in which they are added must match $1, $2 and so on in the SQL.
 */
using Npgsql;
using NpgsqlTypes;

namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// A shared PostgreSQL database, for one service instance or several behind a load balancer. A batch of
/// writes goes over in one round trip and one transaction; each write is a single statement that locks its
/// user's row, so instances writing at once stay consistent.
/// </summary>
public sealed partial class PostgresStore : ILeaderboardStore
{
    // Advisory lock key that serialises migrations of instances starting together.
    private const long MigrationLock = 0x5065_6262_6c65;

    /// <summary>
    /// The constant true stands in the "changed" column, so that a registration answers in the same
    /// (id, changed) shape ApplyAsync reads from the other writes.
    /// </summary>
    private const string Register = "INSERT INTO users (secret_hash, created_at) VALUES ($1, $2) RETURNING id, true";

    /// <summary>
    /// Gives no row for an unknown hash, (id, false) when the player is banned or the score is no
    /// higher, and (id, true) when it was raised. With a best of 500, a 500 leaves it alone and a
    /// 501 replaces it. A raise also clears verified and timed, because those described the old
    /// best. The FOR UPDATE in u makes a second writer wait, so the comparison is made against the
    /// latest committed best.
    /// </summary>
    private const string RaiseBest =
        "WITH u AS (SELECT id, best_score, banned FROM users WHERE secret_hash = $1 FOR UPDATE), " +
        "up AS (UPDATE users SET best_score = $2, best_at = $3, verified = FALSE, timed = FALSE, best_awaits = users.sends_replays FROM u WHERE users.id = u.id AND NOT u.banned AND (u.best_score IS NULL OR u.best_score < $2) RETURNING users.id) " +
        "SELECT u.id, EXISTS (SELECT 1 FROM up) FROM u";

    /// <summary>
    /// IS DISTINCT FROM counts NULL as a value, so a user without a name gets a first one. With a
    /// plain &lt;&gt; the comparison would be NULL and that update would not happen. Setting the
    /// same name again gives (id, false).
    /// </summary>
    private const string Rename =
        "WITH u AS (SELECT id, name FROM users WHERE secret_hash = $1 FOR UPDATE), " +
        "up AS (UPDATE users SET name = $2 FROM u WHERE users.id = u.id AND u.name IS DISTINCT FROM $2 RETURNING users.id) " +
        "SELECT u.id, EXISTS (SELECT 1 FROM up) FROM u";

    // Data-modifying parts of a WITH all run, referenced or not: the start stamped, the game marked, the ticket made.
    private static readonly string Ticket =
        "WITH u AS (SELECT id FROM users WHERE secret_hash = $1), " +
        "s AS (UPDATE tickets SET started_at = $5 WHERE id = $4 AND started_at IS NULL AND user_id = (SELECT id FROM u)), " +
        "f AS (UPDATE users SET sends_replays = TRUE WHERE id = (SELECT id FROM u) AND NOT sends_replays), " +
        "i AS (INSERT INTO tickets (id, user_id, seed, issued_at, day) SELECT $2, id, $3, $5, $6 FROM u ON CONFLICT DO NOTHING RETURNING user_id), " +
        // One snapshot for the lot: the new ticket is not seen, the one stamped above still looks unstarted (both are
        // left out by id), and nothing goes unless the new one was made.
        "d AS (" + Schema.DropWaiting.Replace("@id", "(SELECT id FROM u)", StringComparison.Ordinal).Replace("@daily", "($6::text IS NOT NULL)", StringComparison.Ordinal)
            .Replace("@ticket", "$2", StringComparison.Ordinal).Replace("@started", "$4", StringComparison.Ordinal)
            .Replace("@keep", (Schema.WaitingTickets - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) +
        " AND EXISTS (SELECT 1 FROM i)) " +
        "SELECT u.id, EXISTS (SELECT 1 FROM i) FROM u";

    /// <summary>
    /// Hands out the pooled connections for this store, which owns it and closes it in
    /// DisposeAsync.
    /// </summary>
    private readonly NpgsqlDataSource _source;
    /// <summary>
    /// Holds the whole connection string, with any password in it, so keep it out of logs and use
    /// Description there.
    /// </summary>
    private readonly string _connectionString;

    /// <summary>This store's name in the notifications it sends, so it can tell its own from the others'.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Parses the settings and builds the data source without connecting, so an unreachable server
    /// shows up at the first command and not here.
    /// </summary>
    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // A name given in the connection string wins; the default just makes these sessions
        // recognisable on the server.
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "pebblegap-leaderboard";
        // Built from host, port and database alone, which leaves the user name and password out of
        // the text.
        Description = string.Concat("PostgreSQL ", builder.Host, ":", builder.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "/", builder.Database);
        _connectionString = builder.ConnectionString;
        _source = NpgsqlDataSource.Create(builder);
    }

    public string Kind => "PostgreSQL";

    public string Description { get; }

    public bool Shared => true;

    /// <summary>
    /// Brings the schema up to date in one transaction: if any migration fails, the earlier ones of
    /// the same run roll back with it. A migration therefore cannot hold a statement PostgreSQL
    /// refuses inside a transaction, such as CREATE INDEX CONCURRENTLY.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        // Must come before the versions are read. A second instance waits here until the first
        // commits, then sees its versions and skips them; reading first would let both run the
        // same migration. The lock belongs to the transaction, so commit or rollback frees it.
        await Run(connection, tx, "SELECT pg_advisory_xact_lock(" + MigrationLock + ")", cancel);
        await Run(connection, tx, Schema.CreateMigrationsTable, cancel);
        var applied = new HashSet<long>();
        // The inner block closes the reader before the loop, because a connection cannot run
        // another command while a reader is open on it.
        await using (var read = new NpgsqlCommand("SELECT version FROM schema_migrations", connection, tx))
        await using (var reader = await read.ExecuteReaderAsync(cancel))
            while (await reader.ReadAsync(cancel)) applied.Add(reader.GetInt32(0));
        foreach (var migration in Schema.Migrations)
        {
            // With versions 1 and 2 recorded and 1 to 3 in the list, just 3 runs. Migrations run
            // in list order, so a new one has to follow those it builds on.
            if (applied.Contains(migration.Version)) continue;
            await Run(connection, tx, migration.Postgres, cancel);
            await using var record = new NpgsqlCommand("INSERT INTO schema_migrations (version, applied_at) VALUES ($1, $2)", connection, tx);
            record.Parameters.Add(new NpgsqlParameter<int> { TypedValue = migration.Version });
            // Milliseconds times 1000 gives microseconds, to the nearest millisecond:
            // 1,700,000,000,123 becomes 1,700,000,000,123,000.
            record.Parameters.Add(new NpgsqlParameter<long> { TypedValue = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000 });
            await record.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// Takes SQL without parameters, which lets one text carry several statements separated by
    /// semicolons, as a migration may need.
    /// </summary>
    private static async Task Run(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection, tx);
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Sets Id, Result and, for a season score, SeasonRaised on the ops themselves. They are filled
    /// in before the commit, so they hold good once this completes without an exception. One
    /// failing statement undoes the whole batch.
    /// </summary>
    public async Task ApplyAsync(IReadOnlyList<WriteOp> batch, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        await using var commands = new NpgsqlBatch(connection, tx);
        foreach (var op in batch)
        {
            commands.BatchCommands.Add(Command(op));
            // A season score adds a second command straight after its own. The reading loop below
            // repeats this same test, and the two must stay in step or later ops would get their
            // neighbours' results.
            if (op is ScoreOp { Season: { } season } score) commands.BatchCommands.Add(SeasonCommand(score, season));
        }
        await using (var reader = await commands.ExecuteReaderAsync(cancel))
        {
            int results = commands.BatchCommands.Count, read = 0;
            // Moves to the next result set unless the last one has been read. A season score
            // followed by a rename makes three commands: the first two calls advance, and the
            // third finds read equal to results and asks for nothing. Running out early throws,
            // which leaves the transaction uncommitted.
            async Task Next()
            {
                if (++read < results && !await reader.NextResultAsync(cancel))
                    throw new InvalidOperationException("PostgreSQL answered fewer results than writes");
            }
            for (int i = 0; i < batch.Count; i++)
            {
                var op = batch[i];
                // The statements that look a user up return no row when the hash matches nobody,
                // so a missing row means an unknown user. A registration returns its new row.
                if (await reader.ReadAsync(cancel))
                {
                    op.Id = reader.GetInt64(0);
                    op.Result = reader.GetBoolean(1) ? WriteResult.Changed : WriteResult.Unchanged;
                }
                else op.Result = WriteResult.UnknownUser;
                await Next();
                if (op is ScoreOp { Season: not null } score)
                {
                    // RETURNING gives a row when the season best was inserted or raised, and none
                    // otherwise, so the presence of a row is the whole answer.
                    score.SeasonRaised = await reader.ReadAsync(cancel);
                    await Next();
                }
            }
        }
        // The reader has been disposed by now, which frees the connection to run the commit.
        await tx.CommitAsync(cancel);
    }

    // A score below the all-time best may still be this season's best; no row for an unknown user, nor when it is not raised.
    private const string RaiseSeasonBest =
        "WITH u AS (SELECT id FROM users WHERE secret_hash = $1) INSERT INTO season_bests (season, user_id, score, at) SELECT $2, u.id, $3, $4 FROM u " +
        "ON CONFLICT (season, user_id) DO UPDATE SET score = excluded.score, at = excluded.at WHERE season_bests.score < excluded.score RETURNING user_id";

    /// <summary>
    /// Builds the second command for a score. The parameters follow $1 to $4 of RaiseSeasonBest:
    /// hash, season, score, time.
    /// </summary>
    private static NpgsqlBatchCommand SeasonCommand(ScoreOp op, string season) => new(RaiseSeasonBest)
    {
        Parameters =
        {
            new NpgsqlParameter<byte[]> { TypedValue = op.SecretHash, NpgsqlDbType = NpgsqlDbType.Bytea },
            new NpgsqlParameter<string> { TypedValue = season, NpgsqlDbType = NpgsqlDbType.Text },
            new NpgsqlParameter<int> { TypedValue = op.Score },
            new NpgsqlParameter<long> { TypedValue = op.AtMicros },
        },
    };

    /// <summary>
    /// Picks the statement for a write and binds its values by position. The hash comes first in
    /// all four.
    /// </summary>
    private static NpgsqlBatchCommand Command(WriteOp op)
    {
        var hash = new NpgsqlParameter<byte[]> { TypedValue = op.SecretHash, NpgsqlDbType = NpgsqlDbType.Bytea };
        switch (op)
        {
            case RegisterOp:
                return new NpgsqlBatchCommand(Register) { Parameters = { hash, new NpgsqlParameter<long> { TypedValue = op.AtMicros } } };
            case ScoreOp score:
                return new NpgsqlBatchCommand(RaiseBest)
                {
                    Parameters = { hash, new NpgsqlParameter<int> { TypedValue = score.Score }, new NpgsqlParameter<long> { TypedValue = op.AtMicros } },
                };
            case NameOp name:
                return new NpgsqlBatchCommand(Rename)
                {
                    Parameters = { hash, new NpgsqlParameter<string> { TypedValue = name.Name, NpgsqlDbType = NpgsqlDbType.Text } },
                };
            // The values follow $1 to $6: hash, new ticket, seed, the ticket being started, time,
            // day. A missing day must go as DBNull with its type stated, as NULL alone does not
            // tell Npgsql which type to send.
            case TicketOp ticket:
                return new NpgsqlBatchCommand(Ticket)
                {
                    Parameters =
                    {
                        hash, new NpgsqlParameter<string> { TypedValue = ticket.Ticket, NpgsqlDbType = NpgsqlDbType.Text },
                        new NpgsqlParameter<int> { TypedValue = ticket.Seed },
                        new NpgsqlParameter<string> { TypedValue = ticket.Started, NpgsqlDbType = NpgsqlDbType.Text },
                        new NpgsqlParameter<long> { TypedValue = op.AtMicros },
                        new NpgsqlParameter { Value = (object?)ticket.Day ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
                    },
                };
            // A new kind of write needs a case here. Until it has one, the throw comes while the
            // batch is being built, so none of its writes are sent.
            default:
                throw new ArgumentException("unknown write " + op.GetType().Name);
        }
    }

    /// <summary>
    /// The filter chooses the SQL and count limits it. Count is also the list's starting capacity,
    /// so a negative one throws before the query runs.
    /// </summary>
    public async Task<IReadOnlyList<TopEntry>> ReadTopAsync(int count, TopFilter filter, CancellationToken cancel)
    {
        // The schema's SQL names its parameters, while this command binds by position, so the name
        // is swapped for $1.
        await using var command = _source.CreateCommand(Schema.Top(filter).Replace("@count", "$1", StringComparison.Ordinal));
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        var top = new List<TopEntry>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            top.Add(new TopEntry(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetBoolean(4), reader.GetBoolean(5)));
        return top;
    }

    /// <summary>
    /// Streams the rows instead of gathering them. The connection stays in use until the caller
    /// finishes or disposes the enumeration.
    /// </summary>
    public async IAsyncEnumerable<Boards.BoardRow> ReadBoardAsync([System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        await using var command = _source.CreateCommand(Schema.Board);
        // Sequential access requires columns to be read in rising order. The constructor arguments
        // below run from 0 to 8, so reordering them would make the reads throw.
        await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, cancel);
        while (await reader.ReadAsync(cancel))
            yield return new Boards.BoardRow(reader.GetInt64(0), (byte[])reader.GetValue(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetInt32(3), reader.GetInt64(4), reader.GetBoolean(5), reader.GetBoolean(6), reader.GetBoolean(7), reader.GetBoolean(8));
    }

    /// <summary>
    /// Streams one season's rows. The query selects no hash, so the row carries an empty one and
    /// the columns sit one place earlier than in ReadBoardAsync.
    /// </summary>
    public async IAsyncEnumerable<Boards.BoardRow> ReadSeasonAsync(string season, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        await using var command = _source.CreateCommand(Schema.SeasonBoard.Replace("@season", "$1", StringComparison.Ordinal));
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = season, NpgsqlDbType = NpgsqlDbType.Text });
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            yield return new Boards.BoardRow(reader.GetInt64(0), Array.Empty<byte>(), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.GetInt32(2), reader.GetInt64(3), reader.GetBoolean(4), reader.GetBoolean(5), Awaits: reader.GetBoolean(6));
    }

    /// <summary>
    /// A full round trip to the server: success is simply returning, and failure reaches the caller
    /// as an exception.
    /// </summary>
    public async Task CheckAsync(CancellationToken cancel)
    {
        await using var command = _source.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancel);
    }

    /// <summary>
    /// Returns a reason why writes would be refused, or null if neither check finds one. A server
    /// can answer reads in both states, so CheckAsync alone would not show them. A standby is
    /// reported first when both hold.
    /// </summary>
    public async Task<string?> WriteBlockerAsync(CancellationToken cancel)
    {
        await using var command = _source.CreateCommand("SELECT pg_is_in_recovery(), current_setting('default_transaction_read_only') = 'on'");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        if (reader.GetBoolean(0)) return "the database is a standby in recovery (read-only)";
        if (reader.GetBoolean(1)) return "the database is read-only (default_transaction_read_only)";
        return null;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
