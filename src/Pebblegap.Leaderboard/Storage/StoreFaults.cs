using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pebblegap.Leaderboard.Storage;

/// <summary>
/// Which failures mean the database cannot take writes for now (down, unreachable, out of disk, read-only),
/// as against a fault of one request. Those answer 503 with Retry-After: the client should come back, and
/// nothing it sent was kept.
/// </summary>
public static class StoreFaults
{
    /// <summary>Seconds a client is told to wait while the database is out.</summary>
    public const int RetryAfterSeconds = 5;

    /// <summary>True, with a reason for the operator, when the error is the database being out rather than the request.</summary>
    public static bool IsOutage(Exception error, out string reason)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException sqlite:
                    reason = sqlite.SqliteErrorCode switch
                    {
                        13 => "the database's disk is full",
                        10 => "the database's disk failed a read or write",
                        5 or 6 => "the database is locked",
                        8 => "the database is read-only",
                        14 => "the database file cannot be opened",
                        _ => "",
                    };
                    if (reason.Length > 0) return true;
                    break;
                case PostgresException pg:
                    reason = pg.SqlState switch
                    {
                        "53100" => "the database's disk is full",
                        "25006" => "the database is read-only",
                        var s when s.StartsWith("08", StringComparison.Ordinal) => "the database connection failed",
                        var s when s.StartsWith("53", StringComparison.Ordinal) => "the database is out of resources",
                        var s when s.StartsWith("57P", StringComparison.Ordinal) => "the database is shutting down or starting",
                        _ => "",
                    };
                    if (reason.Length > 0) return true;
                    break;
                case NpgsqlException:
                    // Not an error the server sent: the connection itself (refused, reset, timed out, pool exhausted).
                    reason = "the database is unreachable";
                    return true;
                case IOException io when IsDiskFull(io):
                    reason = "the database's disk is full";
                    return true;
            }
        }
        reason = "";
        return false;
    }

    private static bool IsDiskFull(IOException io) => (io.HResult & 0xFFFF) is 28 /* ENOSPC */ or 0x70 /* ERROR_DISK_FULL */;
}
