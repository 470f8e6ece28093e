using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>What reaches the database and the log: hashes, never secrets; names as plain text, whatever they look like.</summary>
public class SecretAndNameTests
{
    /// <summary>Names that look like SQL or markup: as typed, as the game (and so the service) cleans them, as the page writes them.</summary>
    public static readonly (string Typed, string Stored, string Html)[] HostileNames =
    {
        ("'OR'1'='1'--", "'OR'1'='1'--", "&#x27;OR&#x27;1&#x27;=&#x27;1&#x27;--"),
        ("Robert'); DROP TABLE users;--", "ROBERT')DROP", "ROBERT&#x27;)DROP"),
        ("<script>x</script>", "<SCRIPT>X</S", "&lt;SCRIPT&gt;X&lt;/S"),
        ("\"><img src=x>", "\"><IMGSRC=X>", "&quot;&gt;&lt;IMGSRC=X&gt;"),
        ("&amp;&lt;b&gt;", "&AMP&LTB&GT", "&amp;AMP&amp;LTB&amp;GT"),
        ("élan-ÿ", "ÉLAN-Ÿ", "ÉLAN-Ÿ"),
    };

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Secrets_are_stored_only_as_their_SHA256_and_never_logged(string database)
    {
        await using var service = await Service.Start(database);
        var users = new List<User>();
        for (int i = 0; i < 3; i++)
        {
            var user = await service.Register();
            users.Add(user);
            await service.SendHiScore(user, 10 * (i + 1));
            await service.ChangeUsername(user, "PLAYER" + i);
        }
        await service.Call("sendhiscore", "{\"HighScore\":1,\"UserID\":\"guessed-secret-123\"}");

        string log = await service.LogText();
        Assert.Contains("/game/pebblegap/sendhiscore", log);
        Assert.Contains("\"status\":401", log);
        var stored = await StoredHashes(service, database);
        foreach (var user in users)
        {
            Assert.DoesNotContain(user.Secret[..12], log);
            Assert.Contains(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(user.Secret))), stored.Hashes);
            Assert.DoesNotContain(user.Secret[..12], stored.Everything);
            Assert.DoesNotContain(Convert.ToHexString(Convert.FromBase64String(user.Secret.Replace('-', '+').Replace('_', '/') + "=")), stored.Everything);
        }
        Assert.DoesNotContain("guessed-secret", log);
        Assert.DoesNotContain("guessed-secret", stored.Everything);
    }

    /// <summary>The users' hashes, and everything the database holds as text and hex (for SQLite: its files' bytes).</summary>
    private static async Task<(List<string> Hashes, string Everything)> StoredHashes(Service service, string database)
    {
        var hashes = new List<string>();
        if (database == Service.Sqlite)
        {
            using (var connection = new SqliteConnection("Data Source=" + service.Database + ";Pooling=False"))
            {
                connection.Open();
                using var read = new SqliteCommand("SELECT secret_hash FROM users", connection);
                using var reader = read.ExecuteReader();
                while (reader.Read()) hashes.Add(Convert.ToHexString((byte[])reader[0]));
            }
            var files = new StringBuilder();
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(service.Database)!))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                files.Append(Encoding.Latin1.GetString(bytes)).Append(Convert.ToHexString(bytes));
            }
            return (hashes, files.ToString());
        }
        await using var pg = new NpgsqlConnection(service.Database);
        await pg.OpenAsync();
        await using (var read = new NpgsqlCommand("SELECT secret_hash FROM users", pg))
        await using (var reader = await read.ExecuteReaderAsync())
            while (await reader.ReadAsync()) hashes.Add(Convert.ToHexString((byte[])reader[0]));
        await using var all = new NpgsqlCommand("SELECT string_agg(u::text, '|') FROM users u", pg);
        string everything = (string)(await all.ExecuteScalarAsync())!;
        return (hashes, everything.ToUpperInvariant() + everything);
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task SQL_and_markup_looking_names_are_kept_and_shown_as_plain_text(string database)
    {
        await using var service = await Service.Start(database);
        var ids = new List<long>();
        for (int i = 0; i < HostileNames.Length; i++)
        {
            var user = await service.Register();
            ids.Add(user.Id);
            Assert.Equal(200, (await service.SendHiScore(user, 1000 - i)).Status);
            Assert.Equal(200, (await service.ChangeUsername(user, HostileNames[i].Typed)).Status);
        }

        Assert.Equal(HostileNames.Select(n => n.Stored), (await service.WorldTop()).Select(r => r.Name));
        Assert.Equal(HostileNames.Select(n => n.Stored), await StoredNames(service, database, ids));
        string page = await service.Get("/");
        foreach (var (_, _, html) in HostileNames) Assert.Contains("<td class=\"name\">" + html + "</td>", page);
        Assert.DoesNotContain("<SCRIPT", page);
        Assert.DoesNotContain("<script", page);
        Assert.DoesNotContain("<IMG", page);
    }

    private static async Task<List<string>> StoredNames(Service service, string database, List<long> ids)
    {
        var names = new List<string>();
        if (database == Service.Sqlite)
        {
            using var connection = new SqliteConnection("Data Source=" + service.Database + ";Pooling=False");
            connection.Open();
            foreach (var id in ids)
            {
                using var read = new SqliteCommand("SELECT name FROM users WHERE id = $id", connection);
                read.Parameters.AddWithValue("$id", id);
                names.Add((string)read.ExecuteScalar()!);
            }
            return names;
        }
        await using var pg = new NpgsqlConnection(service.Database);
        await pg.OpenAsync();
        foreach (var id in ids)
        {
            await using var read = new NpgsqlCommand("SELECT name FROM users WHERE id = $1", pg) { Parameters = { new NpgsqlParameter { Value = id } } };
            names.Add((string)(await read.ExecuteScalarAsync())!);
        }
        return names;
    }

    public static TheoryData<string, string?> Names => new()
    {
        { "ace", "ACE" },
        { " a, b : c ; d ", "ABCD" },
        { "snickerdoodle", "SNICKERDOODL" },
        { "Ωmega", "ΩMEGA" },
        { "😀😀😀😀😀😀😀", null },      // the game's font draws no emoji
        { "中文名", null },
        { "Жора", "ЖОРА" },
        { "", null },
        { "a", null },
        { " ,:; ", null },
        { "A\u0000B", null },
        { "A\tB", null },
        { "A\nB", null },
        { "A\u200BB", null },
        { "A\u200DB", null },
        { "AB\uFEFF", null },
        { "A\u202EB", null },
        { "A\u2066B\u2069", null },
        { "A\u00ADB", null },
        { "A\u3164B", null },
        { "A\u00A0B", null },
        { "e\u0301\u0301", null },
        { "Ze\u0301\u0323", "ZE\u0301\u0323" },
        { "Ze\u0301\u0301\u0301\u0301\u0301\u0301\u0301", null }, // marks stacked over the lines around the name
        { new string('A', 65), null },
    };

    [Fact]
    public void A_lone_surrogate_is_refused_as_a_name()
    {
        Assert.False(NameRules.TryClean("A\uD800B", out _, out _));
        Assert.False(NameRules.TryClean("AB\uDC00", out _, out _));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_cleaned_by_the_game_s_own_rule_and_disguises_are_refused(string typed, string? stored)
    {
        bool ok = NameRules.TryClean(typed, out string name, out string why);
        Assert.Equal(stored != null, ok);
        if (ok) Assert.Equal(stored, name);
        else Assert.NotEmpty(why);
    }
}
