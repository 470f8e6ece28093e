/*
 * Takes the database away from a running service and gives it back, once by filling the small disk
 * under SQLite and once by stopping a PostgreSQL cluster. Both tests go through the same stages:
 * writes that succeed, the outage with its 503 answers and a world top that is still served, then
 * retries until a write succeeds again. The SQLite test also counts each registration answered 200
 * and compares that with the rows in the file at the end. SmallDisk supplies the disk, and must
 * outlive whatever has files open on it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>
/// The database going out under the service: a full disk under SQLite (a small tmpfs), a stopped PostgreSQL.
/// The calls say 503 with Retry-After, /healthz says why, nothing acknowledged is lost, and all comes back.
/// </summary>
public class FaultTests
{
    /// <summary>
    /// SendAsync does not throw on a 503, so an unhealthy answer comes back as a plain status and
    /// body to assert on. With HEAD the body is empty.
    /// </summary>
    private static async Task<(int Status, string Body, string? RetryAfter)> Health(Service service, HttpMethod method)
    {
        using var http = new HttpClient();
        using var response = await http.SendAsync(new HttpRequestMessage(method, service.BaseUrl + "/healthz"));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.ToString());
    }

    [SkippableFact]
    public async Task A_full_sqlite_disk_answers_503_and_once_space_returns_the_log_is_back_within_its_bound()
    {
        // Declared first so that it is disposed last: the service and the checking connection
        // close their files before the unmount.
        using var disk = SmallDisk.Mount("2m");
        const long bound = 256 * 1024;
        string path = Path.Combine(disk.Folder, "leaderboard.db");
        SqliteStore? store = null;
        // Both rates are 0 because hundreds of calls follow from one address, and a 429 would be
        // mistaken for a storage failure.
        await using var service = await Service.Start(Service.Sqlite, o => { o.Database = path; o.AddressRate = 0; o.UserRate = 0; }, wrap: unused =>
        {
            // The store the service came with is closed and replaced by one on the same file with
            // a small log bound. The test keeps the reference to read WalBytes later.
            unused.DisposeAsync().AsTask().Wait();
            return store = new SqliteStore(path, walBound: bound);
        });
        // Goes up only with a registration that was answered 200, so it must equal the number of
        // users at the end.
        int acknowledged = 0;
        Assert.Equal(200, (await service.Call("registration", "{\"Login\":\"\"}")).Status);
        acknowledged++;
        Assert.Equal((200, "ok\n"), ((await Health(service, HttpMethod.Get)).Status, (await Health(service, HttpMethod.Get)).Body));

        // Some rows in the log, then a full disk, and writes until one is refused.
        for (int i = 0; i < 100; i++, acknowledged++) Assert.Equal(200, (await service.Call("registration", "{\"Login\":\"\"}")).Status);
        disk.Fill();
        Answer refused = null!;
        // A few writes may still succeed after the fill, and those count as acknowledged. The
        // first answer other than 200 ends the loop.
        for (int i = 0; i < 5000; i++)
        {
            var answer = await service.Call("registration", "{\"Login\":\"\"}");
            if (answer.Status == 200) { acknowledged++; continue; }
            refused = answer;
            break;
        }
        Assert.NotNull(refused);
        Assert.Equal(503, refused.Status);
        Assert.Contains("disk is full", refused.Error);
        Assert.Equal(StoreFaults.RetryAfterSeconds.ToString(), refused.RetryAfter);

        var get = await Health(service, HttpMethod.Get);
        Assert.Equal(503, get.Status);
        Assert.Contains("disk is full", get.Body);
        var head = await Health(service, HttpMethod.Head);
        Assert.Equal((503, ""), (head.Status, head.Body));
        // The top is served from memory all along.
        Assert.Equal(200, (await service.Call("getworldtop", "{}")).Status);

        // Space returns: writes work again, and the log is kept within its bound under steady writes.
        disk.Free();
        var until = Stopwatch.StartNew();
        int status;
        // Refused tries are not counted; only the one that ends the loop with 200 is, after the
        // assert.
        do
        {
            await Task.Delay(100);
            status = (await service.Call("registration", "{\"Login\":\"\"}")).Status;
        } while (status != 200 && until.Elapsed < TimeSpan.FromSeconds(15));
        Assert.Equal(200, status);
        acknowledged++;
        var writer = await service.Register();
        acknowledged++;
        // Scores climb from 1 to 400, so each send beats the last and has something to write. The
        // registrations at i = 0, 50, ... 350 add 8 users.
        for (int i = 0; i < 400; i++)
        {
            Assert.Equal(200, (await service.SendHiScore(writer, i + 1)).Status);
            if (i % 50 == 0)
            {
                Assert.Equal(200, (await service.Call("registration", "{\"Login\":\"\"}")).Status);
                acknowledged++;
            }
        }
        // The log may still be over its bound when the last write is answered, so it gets up to
        // ten seconds to shrink.
        until.Restart();
        while (store!.WalBytes > bound && until.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(100);
        Assert.True(store.WalBytes <= bound, "the log is " + store.WalBytes + " bytes, over its bound of " + bound);
        Assert.Equal(200, (await Health(service, HttpMethod.Get)).Status);
        Assert.Equal(400, (await service.WorldTop()).Single(r => r.Id == writer.Id).Score);

        await service.App.DisposeAsync();
        // Without pooling the file is closed along with the connection, and nothing stays open on
        // the disk to be unmounted.
        using var check = new SqliteConnection("Data Source=" + path + ";Pooling=false");
        check.Open();
        using var count = check.CreateCommand();
        count.CommandText = "SELECT count(*) FROM users";
        // Fewer rows would mean an acknowledged registration was lost, more that a refused one was
        // stored after all.
        Assert.Equal(acknowledged, (long)count.ExecuteScalar()!);
        count.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", count.ExecuteScalar());
    }

    [SkippableFact]
    public async Task A_stopped_postgres_answers_503_with_retry_after_and_the_service_comes_back_with_it()
    {
        // Durable: an immediate stop must keep what was committed, as a real server does.
        using var cluster = PostgresCluster.TryStart(durable: true);
        // No cluster means no PostgreSQL here: a skip on a developer's machine, but a failure in
        // CI, where the case must not vanish unnoticed. Both paths throw, so cluster is not null
        // below.
        if (cluster == null)
        {
            const string why = "PostgreSQL is not installed (apt-get install postgresql)";
            if (SharedPostgres.InCi) throw new InvalidOperationException(why + ": CI must run the PostgreSQL cases");
            Skip.If(true, why + "; outage case skipped");
        }
        string database = cluster!.CreateDatabase();
        await using var service = await Service.Start(Service.Postgres, o => o.Database = database);
        var user = await service.Register();
        Assert.Equal(200, (await service.SendHiScore(user, 50)).Status);

        cluster.Stop();
        // Held as delegates so that each call starts only after the one before it was answered.
        foreach (var call in new Func<Task<Answer>>[] { () => service.SendHiScore(user, 70), () => service.Call("registration", "{\"Login\":\"\"}"), () => service.ChangeUsername(user, "Ada") })
        {
            var answer = await call();
            Assert.Equal((503, StoreFaults.RetryAfterSeconds.ToString()), (answer.Status, answer.RetryAfter));
            Assert.StartsWith("the leaderboard's database is unavailable", answer.Error);
        }
        var health = await Health(service, HttpMethod.Get);
        Assert.Equal(503, health.Status);
        Assert.StartsWith("unavailable: ", health.Body);
        // Still 50: the top is served without the database, and the refused 70 has not slipped
        // into it.
        Assert.Equal(50, (await service.WorldTop()).Single().Score);

        cluster.Start();
        var until = Stopwatch.StartNew();
        int status;
        do
        {
            // Sends the same 70 that was refused during the outage, so the final top shows that a
            // client's retry is enough.
            status = (await service.SendHiScore(user, 70)).Status;
            if (status != 200) await Task.Delay(200);
        } while (status != 200 && until.Elapsed < TimeSpan.FromSeconds(20));
        Assert.True(status == 200, status + " once the database is back: " + await service.LogText());
        Assert.Equal(200, (await Health(service, HttpMethod.Get)).Status);
        Assert.Equal(70, (await service.WorldTop()).Single().Score);
    }
}

/// <summary>A tmpfs of a few MiB, mounted for one test (root only) and unmounted after, to run out of disk on purpose.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    private string Filler => Path.Combine(Folder, "filler");

    public static SmallDisk Mount(string size)
    {
        if (Environment.UserName != "root")
        {
            const string why = "mounting a small tmpfs needs root";
            if (SharedPostgres.InCi) throw new InvalidOperationException(why + ": CI runs as root and must run the full-disk case");
            Skip.If(true, why + "; full-disk case skipped");
        }
        string folder = Directory.CreateTempSubdirectory("pebblegap-disk-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        // A buffer size of 1 turns off FileStream's own buffering, so each chunk reaches the disk
        // at once and the error comes from Write, inside the try, not from a later flush. The
        // exception is the loop's only way out.
        using var file = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var chunk = new byte[4096];
        try
        {
            while (true) file.Write(chunk);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Fill has closed its stream by the time it returns, so deleting the file gives the space back
    /// at once.
    /// </summary>
    public void Free() => File.Delete(Filler);

    /// <summary>
    /// Reads the error stream to its end before waiting; the other way round, a child blocked on a
    /// full pipe would never exit.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(file + " failed: " + error);
    }

    public void Dispose()
    {
        // Pooled connections could still hold database files open on the mount.
        SqliteConnection.ClearAllPools();
        // The lazy unmount detaches the folder even while something has it open. A failure is
        // swallowed so that cleanup does not hide the test's own result.
        try { Run("umount", "-l", Folder); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
