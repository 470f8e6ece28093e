/*
 * Runs the operator's one-off commands and turns each outcome into a process-style result: text on
 * one of two writers and a number, 0 when the work was done. RunAsync resolves and opens the
 * store, migrates it, then branches on the action; the listing actions print tab-separated tables
 * built with Line, When and Printable, while the changing ones print a single confirmation. Backup
 * shares only the database lookup with it: it opens its own SQLite connections and works on files,
 * going through a partial copy that takes the final name last.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The operator's commands, run against the database directly (the service may be running): a change is seen by
/// every instance's top at once (PostgreSQL tells them with its commit; a SQLite service sees the file change within
/// a second). And backup, SQLite's online copy, safe while the service writes.
/// </summary>
public static class AdminCommands
{
    public enum Action { Show, Recent, RemoveBest, Ban, Unban }

    /// <summary>Daily bests listed for one player by show: two months of days.</summary>
    public const int ShownDays = 62;

    /// <summary>Runs an action; day, for remove-best, clears the player's best of that day (a checked key) instead of the main one.</summary>
    public static async Task<int> RunAsync(ServiceOptions options, Action action, long id, int count, TextWriter output, TextWriter error, CancellationToken cancel,
        string? day = null)
    {
        string database = options.ResolveDatabase(Environment.GetEnvironmentVariable);
        // A mistyped --data-dir would otherwise make a new, empty database there and report on it.
        if (!DatabaseTarget.IsPostgres(database) && !File.Exists(database))
        {
            error.WriteLine(ServiceCommandLine.Name + ": no database at " + database);
            return 1;
        }
        await using var store = DatabaseTarget.Open(database);
        await store.MigrateAsync(cancel);
        // Admin calls need a store that implements IAdminStore; any other kind fails here with an
        // InvalidCastException, before an action has started.
        var admin = (IAdminStore)store;
        switch (action)
        {
            case Action.Show:
                if (await admin.ShowPlayerAsync(id, cancel) is not { } player) return NoSuchPlayer(error, id);
                output.WriteLine(Header);
                output.WriteLine(Line(player));
                output.WriteLine();
                output.WriteLine(DayHeader);
                foreach (var best in await ((IDailyStore)store).ReadPlayerDailiesAsync(id, ShownDays, cancel))
                    output.WriteLine(string.Join('\t', best.Day, best.Score.ToString(CultureInfo.InvariantCulture), best.Timed ? "timed" : "-"));
                return 0;
            // The count limits each list separately: 10 asks for ten main bests and also ten daily
            // ones.
            case Action.Recent:
                output.WriteLine(Header);
                foreach (var row in await admin.RecentBestsAsync(count, cancel)) output.WriteLine(Line(row));
                output.WriteLine();
                output.WriteLine(RecentDayHeader);
                foreach (var best in await admin.RecentDailyBestsAsync(count, cancel))
                    output.WriteLine(string.Join('\t', best.Day, best.Id.ToString(CultureInfo.InvariantCulture), Printable(best.Name),
                        best.Score.ToString(CultureInfo.InvariantCulture), When(best.AtMicros), best.Timed ? "timed" : "-"));
                return 0;
            // The guard takes remove-best only when a day is given; without one the next case
            // clears the main best. Looking the player up first lets an unknown id and a player
            // with no best that day get different messages.
            case Action.RemoveBest when day != null:
                if (await admin.ShowPlayerAsync(id, cancel) == null) return NoSuchPlayer(error, id);
                if (!await admin.RemoveDailyBestAsync(id, day, cancel))
                {
                    error.WriteLine(ServiceCommandLine.Name + ": player " + id + " has no best of " + day);
                    return 1;
                }
                output.WriteLine("player " + id + ": best of " + day + " removed");
                return 0;
            case Action.RemoveBest:
                if (!await admin.RemoveBestAsync(id, cancel)) return NoSuchPlayer(error, id);
                output.WriteLine("player " + id + ": best removed");
                return 0;
            // Both actions make the same call, whose flag is the wanted state: true for Ban, false
            // for Unban. A false result is reported as an unknown id.
            case Action.Ban or Action.Unban:
                if (!await admin.SetBannedAsync(id, action == Action.Ban, cancel)) return NoSuchPlayer(error, id);
                output.WriteLine("player " + id + (action == Action.Ban ? ": banned (hidden everywhere, calls refused)" : ": no longer banned"));
                return 0;
            default:
                throw new ArgumentOutOfRangeException(nameof(action));
        }
    }

    private static int NoSuchPlayer(TextWriter error, long id)
    {
        error.WriteLine(ServiceCommandLine.Name + ": no player " + id);
        return 1;
    }

    /// <summary>
    /// The column order must match the values joined in Line; the two day headers below pair in the
    /// same way with the loops in RunAsync.
    /// </summary>
    private const string Header = "id\tname\tbest\tbest at (UTC)\tmarks\tlast replay";

    private const string DayHeader = "day\tdaily best\tmarks";

    private const string RecentDayHeader = "day\tid\tname\tdaily best\tat (UTC)\tmarks";

    /// <summary>
    /// Takes microseconds since the Unix epoch. A tick is 100 ns, hence the factor of 10: 1,500,000
    /// becomes 15,000,000 ticks, shown as 1970-01-01 00:00:01 with the fraction dropped.
    /// </summary>
    private static string When(long micros) =>
        DateTime.UnixEpoch.AddTicks(micros * 10).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // Names are the players' own text: tabs and line breaks in them must not break the table.
    private static string Printable(string name) => new(name.Select(c => char.IsControl(c) ? ' ' : c).ToArray());

    private static string Line(PlayerRecord p)
    {
        var marks = new List<string>();
        if (p.Verified) marks.Add("verified");
        if (p.Banned) marks.Add("banned");
        // The arm for status 200 must stay ahead of the general "done" one, which treats whatever
        // reaches it as a refusal: status 422 with reason "x" gives "refused 422: x". States other
        // than "done" are printed as stored.
        string job = p.JobState switch
        {
            null => "-",
            // A verified job's reason is why it is not timed.
            "done" when p.JobStatus == 200 => string.IsNullOrEmpty(p.JobReason) ? "verified, timed" : "verified",
            "done" => "refused " + p.JobStatus + (string.IsNullOrEmpty(p.JobReason) ? "" : ": " + p.JobReason),
            var state => state,
        };
        // A missing time shows as a dash; passing zero to When instead would print a date in 1970.
        string at = p.BestAtMicros is long micros ? When(micros) : "-";
        return string.Join('\t', p.Id.ToString(CultureInfo.InvariantCulture), Printable(p.Name), p.Best?.ToString(CultureInfo.InvariantCulture) ?? "-", at,
            marks.Count == 0 ? "-" : string.Join(',', marks), job);
    }

    /// <summary>A consistent copy of the SQLite database into file, through SQLite's online backup (the service may be writing).</summary>
    public static int Backup(ServiceOptions options, string file, TextWriter output, TextWriter error)
    {
        string database = options.ResolveDatabase(Environment.GetEnvironmentVariable);
        if (DatabaseTarget.IsPostgres(database))
        {
            error.WriteLine(ServiceCommandLine.Name + ": backup copies a SQLite database; for PostgreSQL use pg_dump (README, \"Backup and restore\")");
            return 2;
        }
        if (!File.Exists(database))
        {
            error.WriteLine(ServiceCommandLine.Name + ": no database at " + database);
            return 1;
        }
        // The absolute path puts the partial file in the same directory as the target, so the
        // final move is a rename there.
        string target = Path.GetFullPath(file);
        if (File.Exists(target))
        {
            error.WriteLine(ServiceCommandLine.Name + ": " + target + " exists; a backup never overwrites a file");
            return 1;
        }
        string partial = target + ".partial";
        try
        {
            // Pooling is off so that disposing really closes both files; a pooled connection would
            // keep its handle, which can block the move or the delete on Windows. Read-only mode
            // keeps this command from creating or altering the source.
            using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                source.Open();
                copy.Open();
                // Opening the copy has created the file, so its mode can be narrowed to the owner
                // before any player data is written into it. The call is not supported on Windows.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                source.BackupDatabase(copy);
                using var check = copy.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                // SQLite answers with the single row "ok" for a sound database and with
                // descriptions of problems otherwise, so the first value decides. Throwing here
                // leads to the catch below, which discards the copy.
                if ((string)check.ExecuteScalar()! != "ok") throw new InvalidOperationException("the copy does not pass SQLite's integrity check");
            }
            // Comes after the using block, when both connections are closed. Without an overwrite
            // flag the move throws if the target has appeared since the check above, and that ends
            // as a failed backup too.
            File.Move(partial, target);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // A failed delete is swallowed so that the message printed next is still the one that
            // explains the backup's failure.
            try { File.Delete(partial); } catch (IOException) { }
            error.WriteLine(ServiceCommandLine.Name + ": backup failed: " + e.Message);
            return 1;
        }
        output.WriteLine("backed up " + database + " to " + target + " (" + new FileInfo(target).Length + " bytes)");
        return 0;
    }
}
