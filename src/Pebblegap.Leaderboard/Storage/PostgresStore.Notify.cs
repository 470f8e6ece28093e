using Npgsql;

namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// What instances sharing one database tell each other, as PostgreSQL notifications on one channel: a change that
/// may show on the top, a verified best, a queued job. The poll stays as the fallback, for a notification missed
/// while the listening connection was down.
/// </summary>
public interface IChangeFeed
{
    Task NotifyAsync(string payload, CancellationToken cancel);

    /// <summary>Listens until cancelled, handing each payload on; reconnects (telling warn) when the connection drops.</summary>
    Task ListenAsync(Action<string> received, Action<string> warn, CancellationToken cancel);
}

public sealed partial class PostgresStore : IChangeFeed
{
    public const string Channel = "pebblegap";

    public async Task NotifyAsync(string payload, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var notify = Command(connection, null, "SELECT pg_notify('" + Channel + "', @payload)", ("@payload", payload));
        await notify.ExecuteNonQueryAsync(cancel);
    }

    public async Task ListenAsync(Action<string> received, Action<string> warn, CancellationToken cancel)
    {
        int failures = 0;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                // Its own connection, outside the pool: it is held for as long as the service runs.
                var builder = new NpgsqlConnectionStringBuilder(_connectionString) { Pooling = false, KeepAlive = 15 };
                await using var connection = new NpgsqlConnection(builder.ConnectionString);
                await connection.OpenAsync(cancel);
                connection.Notification += (_, e) => received(e.Payload);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection))
                    await listen.ExecuteNonQueryAsync(cancel);
                if (failures > 0) warn("listening for other instances' changes again");
                failures = 0;
                // Anything missed while not listening is caught up by the receiver's next poll.
                received("resync");
                while (true) await connection.WaitAsync(cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                if (failures++ == 0) warn("listening for other instances' changes failed (" + error.GetType().Name + ": " + error.Message + "); the poll covers until it is back");
                try { await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(5000, 100 << Math.Min(failures, 6))), cancel); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}
