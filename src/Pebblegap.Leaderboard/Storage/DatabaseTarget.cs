/*
 * Decides from the text of one setting which store to open. Open asks IsPostgres first; a
 * PostgreSQL value then goes through PostgresConnectionString, which turns a URL into Npgsql's
 * key=value form, and any other value goes unchanged to SqliteStore as its target. No state is
 * kept between calls.
 */
using Npgsql;

namespace Pebblegap.Leaderboard.Storage;

/// <summary>What --database names: a SQLite file, or a PostgreSQL server.</summary>
public static class DatabaseTarget
{
    public const string EnvironmentVariable = "PEBBLEGAP_LEADERBOARD_DATABASE";

    public static bool IsPostgres(string value)
    {
        if (value.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
            value.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)) return true;
        // A connection string: key=value pairs naming a host.
        if (!value.Contains('=')) return false;
        foreach (var part in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            // A part with no key is skipped. A file path holding '=', such as data=1.db, yields
            // the key "data", matches neither name and so stays SQLite.
            if (eq <= 0) continue;
            string key = part[..eq].Trim();
            if (key.Equals("Host", StringComparison.OrdinalIgnoreCase) || key.Equals("Server", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>A postgres:// URL as an Npgsql connection string; a connection string as it is.</summary>
    public static string PostgresConnectionString(string value)
    {
        if (!value.Contains("://", StringComparison.Ordinal)) return new NpgsqlConnectionStringBuilder(value).ConnectionString;
        var uri = new Uri(value);
        // Uri keeps the brackets of an IPv6 host: [::1] becomes ::1 here.
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        // Uri gives -1 when a postgres URL names no port; the builder's default then stands.
        if (uri.Port > 0) builder.Port = uri.Port;
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            // Split before unescaping, and only at the first colon: u:a:b%40c gives user u and
            // password a:b@c.
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string val = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key.ToLowerInvariant())
            {
                case "sslmode": builder["SSL Mode"] = val; break;
                // Runs after the URL's own host was set, so it replaces it.
                case "host": builder.Host = val; break; // a Unix socket folder
                case "application_name": builder.ApplicationName = val; break;
                case "connect_timeout": builder["Timeout"] = val; break;
                // Other keys must be ones Npgsql knows; its builder throws on an unknown keyword.
                default: builder[key] = val; break;
            }
        }
        return builder.ConnectionString;
    }

    public static ILeaderboardStore Open(string value) =>
        IsPostgres(value) ? new PostgresStore(PostgresConnectionString(value)) : new SqliteStore(value);
}
