using Microsoft.Data.Sqlite;

namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// The embedded database: one file, write-ahead log, synchronous FULL, so a write acknowledged to the
/// client has reached the disk. One connection writes (batches come from the one write queue); reads of the
/// top use pooled connections of their own and never wait for the writer.
/// </summary>
public sealed partial class SqliteStore : ILeaderboardStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private SqliteConnection? _writer;
    private SqliteCommand? _register, _raiseBest, _findUser, _rename, _raiseSeason, _stampStart, _sendsReplays, _issueTicket, _dropWaiting;
    private SqliteConnection? _reader;
    private readonly SemaphoreSlim _readLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _checkpointer;
    private readonly long _passiveBytes, _restartBytes;
    private volatile string? _checkpointFault;

    /// <summary>walBound: the write-ahead log's size past which a checkpoint that blocks the writer empties it.</summary>
    public SqliteStore(string path, long walBound = 32L << 20)
    {
        _restartBytes = walBound;
        _passiveBytes = Math.Max(4096, walBound / 8);
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public string Kind => "SQLite";

    public string Description => "SQLite " + Path;

    public bool Shared => false;

    /// <summary>Told when checkpoints start failing and when they work again.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>Below this much free space on the database's disk, writes are refused before they fail halfway.</summary>
    public const long FreeSpaceFloor = 256 * 1024;

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // synchronous is per connection; journal_mode=WAL stays in the file once set.
        using var pragma = connection.CreateCommand();
        // busy_timeout (in milliseconds, so 10 s) and foreign_keys are per connection too, which
        // is why each open sets them again.
        pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public Task MigrateAsync(CancellationToken cancel)
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        bool isNew = !File.Exists(Path);
        var connection = Open();
        if (isNew && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var wal = connection.CreateCommand())
        {
            // Small pages: a best or a name change dirties a few of them, and every dirty page is written to the
            // log at each commit and copied again at the checkpoint. (Only a new file takes the size.)
            wal.CommandText = "PRAGMA page_size = 1024; PRAGMA journal_mode = WAL";
            string mode = (string)wal.ExecuteScalar()!;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("SQLite refused the write-ahead log (journal mode " + mode + ")");
        }
        using (var tx = connection.BeginTransaction(deferred: false))
        {
            Run(connection, tx, Schema.CreateMigrationsTable);
            var applied = new HashSet<long>();
            using (var read = connection.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT version FROM schema_migrations";
                using var reader = read.ExecuteReader();
                while (reader.Read()) applied.Add(reader.GetInt64(0));
            }
            foreach (var migration in Schema.Migrations)
            {
                if (applied.Contains(migration.Version)) continue;
                Run(connection, tx, migration.Sqlite);
                using var record = connection.CreateCommand();
                record.Transaction = tx;
                record.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)";
                record.Parameters.AddWithValue("@v", migration.Version);
                record.Parameters.AddWithValue("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000);
                record.ExecuteNonQuery();
            }
            tx.Commit();
        }

        // Checkpoints run on a connection of their own (below), so the writer never stalls copying pages back.
        using (var manual = connection.CreateCommand())
        {
            manual.CommandText = "PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = " + _restartBytes;
            manual.ExecuteNonQuery();
        }
        _writer = connection;
        _reader = Open();
        _checkpointer = Task.Run(CheckpointAsync);
        _register = Prepare(Schema.Register, "@hash", "@at");
        _raiseBest = Prepare(Schema.RaiseBest, "@hash", "@score", "@at");
        _raiseSeason = Prepare(Schema.RaiseSeasonBest, "@season", "@id", "@score", "@at");
        _findUser = Prepare(Schema.FindUser, "@hash");
        _rename = Prepare(Schema.Rename, "@hash", "@name");
        _stampStart = Prepare(Schema.StampStart, "@hash", "@started", "@at");
        _sendsReplays = Prepare(Schema.SendsReplays, "@hash");
        _issueTicket = Prepare(Schema.IssueTicket, "@hash", "@ticket", "@seed", "@at", "@day");
        _dropWaiting = Prepare(Schema.DropWaiting, "@id", "@daily", "@ticket", "@started", "@keep");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Copies the write-ahead log into the database file whenever it has grown, off the writer's path. A
    /// passive checkpoint never blocks the writer, but under steady writes it never quite catches up, and the
    /// log only starts over once everything in it is copied; so past its bound a truncating checkpoint finishes
    /// the (by then small) rest, holding the writer for that moment only, and the file goes back to nothing.
    /// A checkpoint that fails (a full disk) is tried again, with a pause, until it works: the log must not be
    /// left to grow once space comes back.
    /// </summary>
    private async Task CheckpointAsync()
    {
        string wal = Path + "-wal";
        SqliteConnection? connection = null;
        int failures = 0;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(failures == 0 ? 100 : Math.Min(2000, 100 << Math.Min(failures, 5)), _stop.Token);
                long length = File.Exists(wal) ? new FileInfo(wal).Length : 0;
                if (length < _passiveBytes && failures == 0) continue;
                connection ??= Open();
                if (length >= _passiveBytes) Checkpoint(connection, "PASSIVE");
                if (length >= _restartBytes || failures > 0) Checkpoint(connection, "TRUNCATE");
                if (failures > 0)
                {
                    failures = 0;
                    _checkpointFault = null;
                    Warn?.Invoke("checkpoints of the SQLite log work again; the log is back within its bound");
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception error)
            {
                if (failures++ == 0)
                {
                    _checkpointFault = StoreFaults.IsOutage(error, out string reason) ? reason : error.Message;
                    Warn?.Invoke("a checkpoint of the SQLite log failed (" + error.GetType().Name + ": " + error.Message + "); trying again");
                }
                // A connection that met an I/O error may be left unusable: open a fresh one next time.
                connection?.Dispose();
                connection = null;
            }
        }
        connection?.Dispose();
    }

    /// <summary>The write-ahead log's size now.</summary>
    public long WalBytes => File.Exists(Path + "-wal") ? new FileInfo(Path + "-wal").Length : 0;

    private static void Checkpoint(SqliteConnection connection, string mode)
    {
        using var checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(" + mode + ")";
        using var reader = checkpoint.ExecuteReader();
        while (reader.Read()) { }
    }

    /// <summary>
    /// The order of names matters: Scalar fills the parameters by position, not by name.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _writer!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static void Run(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The batch commits as a whole or not at all. Ops are filled in before the commit, so their Id
    /// and Result count only once this task has completed without an exception.
    /// </summary>
    public async Task ApplyAsync(IReadOnlyList<WriteOp> batch, CancellationToken cancel)
    {
        var writer = _writer ?? throw new InvalidOperationException("MigrateAsync first");
        await _writeLock.WaitAsync(cancel);
        try
        {
            using var tx = writer.BeginTransaction(deferred: false);
            foreach (var op in batch) Apply(op, tx);
            tx.Commit();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private void Apply(WriteOp op, SqliteTransaction tx)
    {
        switch (op)
        {
            case RegisterOp:
                op.Id = (long)Scalar(_register!, tx, op.SecretHash, op.AtMicros)!;
                op.Result = WriteResult.Changed;
                break;
            case ScoreOp score:
                if (Scalar(_raiseBest!, tx, op.SecretHash, score.Score, op.AtMicros) is long raised)
                {
                    op.Id = raised;
                    op.Result = WriteResult.Changed;
                }
                else Found(op, tx);
                // A score below the all-time best may still be this season's best.
                if (score.Season != null && op.Result != WriteResult.UnknownUser)
                    score.SeasonRaised = Scalar(_raiseSeason!, tx, score.Season, op.Id, score.Score, op.AtMicros) is long;
                break;
            case NameOp name:
                if (Scalar(_rename!, tx, op.SecretHash, name.Name) is long renamed)
                {
                    op.Id = renamed;
                    op.Result = WriteResult.Changed;
                }
                else Found(op, tx);
                break;
            case TicketOp ticket:
                if (ticket.Started.Length > 0) Scalar(_stampStart!, tx, op.SecretHash, ticket.Started, op.AtMicros);
                Scalar(_sendsReplays!, tx, op.SecretHash);
                if (Scalar(_issueTicket!, tx, op.SecretHash, ticket.Ticket, ticket.Seed, op.AtMicros, (object?)ticket.Day ?? DBNull.Value) is long issued)
                {
                    op.Id = issued;
                    op.Result = WriteResult.Changed;
                    Scalar(_dropWaiting!, tx, issued, ticket.Day != null, ticket.Ticket, ticket.Started, Schema.WaitingTickets - 1);
                }
                else Found(op, tx);
                break;
            default:
                throw new ArgumentException("unknown write " + op.GetType().Name);
        }
    }

    /// <summary>
    /// Settles an op that changed nothing: Unchanged with the user's id, or UnknownUser with op.Id
    /// left as it was.
    /// </summary>
    private void Found(WriteOp op, SqliteTransaction tx)
    {
        if (Scalar(_findUser!, tx, op.SecretHash) is long id)
        {
            op.Id = id;
            op.Result = WriteResult.Unchanged;
        }
        else op.Result = WriteResult.UnknownUser;
    }

    /// <summary>
    /// Values must come in the order given to Prepare: for _raiseBest that is hash, score, time,
    /// filling parameters 0, 1 and 2.
    /// </summary>
    private static object? Scalar(SqliteCommand command, SqliteTransaction tx, params object[] values)
    {
        command.Transaction = tx;
        for (int i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        var value = command.ExecuteScalar();
        // No row gives null and a NULL column gives DBNull; folding them together lets callers
        // test with "is long".
        return value is DBNull ? null : value;
    }

    public async Task<IReadOnlyList<TopEntry>> ReadTopAsync(int count, TopFilter filter, CancellationToken cancel)
    {
        await _readLock.WaitAsync(cancel);
        try
        {
            return ReadTop(_reader ?? throw new InvalidOperationException("MigrateAsync first"), count, filter);
        }
        finally
        {
            _readLock.Release();
        }
    }

    private static IReadOnlyList<TopEntry> ReadTop(SqliteConnection connection, int count, TopFilter filter)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Schema.Top(filter);
        command.Parameters.AddWithValue("@count", count);
        var top = new List<TopEntry>(count);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            top.Add(new TopEntry(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetBoolean(4), reader.GetBoolean(5)));
        return top;
    }

    public async IAsyncEnumerable<Boards.BoardRow> ReadBoardAsync([System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        // A connection of its own: a million rows must not hold up the top's reader.
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema.Board;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            cancel.ThrowIfCancellationRequested();
            yield return new Boards.BoardRow(reader.GetInt64(0), (byte[])reader.GetValue(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetInt32(3), reader.GetInt64(4), reader.GetBoolean(5), reader.GetBoolean(6), reader.GetBoolean(7), reader.GetBoolean(8));
        }
        await Task.CompletedTask;
    }

    public async IAsyncEnumerable<Boards.BoardRow> ReadSeasonAsync(string season, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema.SeasonBoard;
        command.Parameters.AddWithValue("@season", season);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            cancel.ThrowIfCancellationRequested();
            yield return new Boards.BoardRow(reader.GetInt64(0), Array.Empty<byte>(), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.GetInt32(2), reader.GetInt64(3), reader.GetBoolean(4), reader.GetBoolean(5), Awaits: reader.GetBoolean(6));
        }
        await Task.CompletedTask;
    }

    /// <summary>
    /// Completing is the answer: an unreadable file or a missing migrations table throws instead,
    /// and the count itself is not used.
    /// </summary>
    public Task CheckAsync(CancellationToken cancel)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM schema_migrations";
        command.ExecuteScalar();
        return Task.CompletedTask;
    }

    public async Task<string?> WriteBlockerAsync(CancellationToken cancel)
    {
        await CheckAsync(cancel);
        string folder = System.IO.Path.GetDirectoryName(Path) ?? "/";
        long free = new DriveInfo(folder).AvailableFreeSpace;
        if (free < FreeSpaceFloor)
            return "the database's disk is full (" + free / 1024 + " KiB free in " + folder + ")";
        if (_checkpointFault is { } fault)
            return "checkpoints of the write-ahead log are failing (" + fault + "); the log is " + (WalBytes >> 10) + " KiB";
        return null;
    }

    /// <summary>PRAGMA integrity_check's answer: "ok" when the file is sound.</summary>
    public string IntegrityCheck()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_checkpointer != null)
        {
            try { await _checkpointer; }
            catch (Exception error) { Warn?.Invoke("the checkpointer ended with " + error.GetType().Name + ": " + error.Message); }
        }
        _reader?.Dispose();
        _register?.Dispose();
        _raiseBest?.Dispose();
        _findUser?.Dispose();
        _rename?.Dispose();
        _raiseSeason?.Dispose();
        _stampStart?.Dispose();
        _sendsReplays?.Dispose();
        _issueTicket?.Dispose();
        _dropWaiting?.Dispose();
        _writer?.Dispose();
        _writer = null;
        SqliteConnection.ClearAllPools();
        _stop.Dispose();
    }
}
