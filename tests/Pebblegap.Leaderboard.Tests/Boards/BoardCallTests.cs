/*
 * Sends getboard to a running service and compares the whole answer with a board worked out by
 * hand. Board makes the call for a player or for nobody, and Read turns the JSON into tuples that
 * can be compared. The one test builds on itself: each write changes the ranks later steps expect,
 * and a second service on the same database must finally show the same board.
 */
using System.Text.Json;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Tests.Verification;

namespace Pebblegap.Leaderboard.Tests.Boards;

/// <summary>getboard against the real service on both databases: top, the caller's place and neighbours, the size.</summary>
[Collection(GateCollection.Name)]
public class BoardCallTests
{
    /// <summary>
    /// A null user sends an empty object, which is the anonymous call; the secret is serialized so
    /// that it is quoted and escaped as JSON.
    /// </summary>
    private static Task<Answer> Board(Service service, User? user) =>
        service.Call("getboard", user == null ? "{}" : "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) + "}");

    /// <summary>
    /// Asserts status 200 first, so it fits only calls that should succeed; the refused ones are
    /// checked on the raw answer. A JSON null for You becomes a null tuple.
    /// </summary>
    private static (int Size, List<(int Rank, string Name, int Score, bool Verified)> Top, (int Rank, int Score)? You, List<(int Rank, string Name)> Around)
        Read(Answer answer)
    {
        Assert.Equal(200, answer.Status);
        var data = answer.Json.RootElement.GetProperty("Data");
        var you = data.GetProperty("You");
        return (data.GetProperty("Size").GetInt32(),
            data.GetProperty("Top").EnumerateArray().Select(r => (r.GetProperty("Rank").GetInt32(), r.GetProperty("Name").GetString()!,
                r.GetProperty("Score").GetInt32(), r.GetProperty("Verified").GetBoolean())).ToList(),
            you.ValueKind == JsonValueKind.Null ? null : (you.GetProperty("Rank").GetInt32(), you.GetProperty("Score").GetInt32()),
            data.GetProperty("Around").EnumerateArray().Select(r => (r.GetProperty("Rank").GetInt32(), r.GetProperty("Name").GetString()!)).ToList());
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_board_shows_the_top_the_callers_place_and_neighbours_and_follows_writes(string database)
    {
        var players = new List<User>();
        // SQLite gets a named file so that the second service can open it again; for PostgreSQL
        // the path stays null and is taken from the running service below.
        string? path = database == Service.Sqlite ? Path.Combine(Directory.CreateTempSubdirectory("pebblegap-lb-").FullName, "board.db") : null;
        await using (var service = await Service.Start(database, o => { o.Top = 3; o.Database = path ?? o.Database; }, verifier: () => new ScriptedVerifier()))
        {
            path = service.Database;
            // Fifteen players, 100..1500; the one at 800 is ranked 8th.
            for (int i = 1; i <= 15; i++)
            {
                var user = await service.Register();
                players.Add(user);
                await service.SendHiScore(user, i * 100);
                await service.ChangeUsername(user, "P" + i);
            }
            var newcomer = await service.Register();

            // Index 7 is P8 with 800. Seven players, P9 to P15, are above, hence rank 8, and the
            // neighbours are two on each side: ranks 6 to 10.
            var board = Read(await Board(service, players[7]));
            Assert.Equal(15, board.Size);
            Assert.Equal(new[] { (1, "P15", 1500, false), (2, "P14", 1400, false), (3, "P13", 1300, false) }, board.Top);
            Assert.Equal((8, 800), board.You);
            Assert.Equal(new[] { (6, "P10"), (7, "P9"), (8, "P8"), (9, "P7"), (10, "P6") }, board.Around);

            // At the ends the neighbours are cut short; a player without a best and an anonymous caller get no place.
            Assert.Equal(new[] { (14, "P2"), (15, "P1") }, Read(await Board(service, players[0])).Around.Skip(1));
            // First place has nobody above, so only the two below join it.
            Assert.Equal(new[] { (1, "P15"), (2, "P14"), (3, "P13") }, Read(await Board(service, players[14])).Around);
            Assert.Null(Read(await Board(service, newcomer)).You);
            Assert.Null(Read(await Board(service, null)).You);
            Assert.Equal(15, Read(await Board(service, null)).Size);

            // A raised best moves the player at once (the answer comes after the write); ties go to who came first.
            service.Clock.Advance(TimeSpan.FromSeconds(1));
            // P8 now equals P15's 1500 but reached it a second later on the service's clock, so it
            // goes from 8th to 2nd and pushes P14 to 3rd.
            await service.SendHiScore(players[7], 1500);
            board = Read(await Board(service, players[7]));
            Assert.Equal((2, 1500), board.You);
            Assert.Equal(new[] { (1, "P15"), (2, "P8"), (3, "P14") }, board.Top.Select(r => (r.Rank, r.Name)));
            await service.SendHiScore(newcomer, 50);
            // The newcomer's first best, 50, is below P1's 100, so the board grows from 15 to 16
            // and the newcomer is last.
            Assert.Equal((16, 50), Read(await Board(service, newcomer)).You);

            // A verified best carries its mark.
            var verified = await service.Verify(players[14].Secret, ScriptedVerifier.Base64("verified 1500"));
            Assert.Equal(200, verified.Status);
            Assert.True(Read(await Board(service, null)).Top[0].Verified);

            // An unknown id is answered with 401, an id that is not a string with 400.
            Assert.Equal(401, (await service.Call("getboard", "{\"UserID\":\"no-such-player\"}")).Status);
            Assert.Equal(400, (await service.Call("getboard", "{\"UserID\":5}")).Status);
        }

        // Another start reads the same board back from the database.
        await using var again = await Service.Start(database, o => { o.Top = 3; o.Database = path; });
        var kept = Read(await Board(again, players[0]));
        Assert.Equal(16, kept.Size);
        // The tie at 1500 must keep its order after the restart, and P15 its verified mark; P1 is
        // 15th of 16, just above the newcomer.
        Assert.Equal(new[] { (1, "P15", 1500, true), (2, "P8", 1500, false), (3, "P14", 1400, false) }, kept.Top);
        Assert.Equal((15, 100), kept.You);
    }
}
