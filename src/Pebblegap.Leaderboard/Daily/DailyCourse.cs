using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Leaderboard.Daily;

/// <summary>
/// The daily course: one seed a UTC day for every player, HMAC-SHA256 of the service's key over the day's key
/// ("2027-01-02"), so nobody can work out tomorrow's course ahead, and every instance holding the same key hands out
/// the same seed.
/// </summary>
public sealed class DailyCourse
{
    public const int KeyBytes = 32;

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public DailyCourse(byte[] key, TimeProvider time)
    {
        if (key.Length != KeyBytes) throw new ArgumentException("a daily key is " + KeyBytes + " bytes");
        _key = key;
        _time = time;
    }

    public static string KeyOf(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's key of a text that is one ("2027-01-02"), else null.</summary>
    public static DateTime? Parse(string key) =>
        key.Length == 10 && DateTime.TryParseExact(key, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day)
            ? DateTime.SpecifyKind(day, DateTimeKind.Utc)
            : null;

    /// <summary>Today's key, UTC.</summary>
    public string Today => KeyOf(_time.GetUtcNow());

    /// <summary>Seconds until the course of the day with this key ends (the next one's begins), rounded up; 0 once it has.</summary>
    public long SecondsLeftOf(string day)
    {
        var end = new DateTimeOffset((Parse(day) ?? throw new ArgumentException("not a day's key: " + day)).AddDays(1), TimeSpan.Zero);
        return Math.Max(0, (long)Math.Ceiling((end - _time.GetUtcNow()).TotalSeconds));
    }

    /// <summary>
    /// Whether the bests of the day with this key may be handed out: once no run of that day can still arrive. A daily
    /// ticket's replay is taken up to a day after the ticket (RunTiming's Life), so through the next day a leader's file
    /// could still be sent again on another player's ticket of the same day; from the day after next it cannot.
    /// </summary>
    public bool ReplaysOffered(string day) => string.CompareOrdinal(day, KeyOf(_time.GetUtcNow().AddDays(-1))) < 0;

    /// <summary>The seed of the day with this key: the first four bytes of its HMAC, as the game takes any int.</summary>
    public int Seed(string day) => BinaryPrimitives.ReadInt32LittleEndian(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(day)));

    /// <summary>What the database keeps to tell keys apart: an HMAC of a fixed label, which gives the key away no more than a seed does.</summary>
    public string Fingerprint => Convert.ToHexStringLower(HMACSHA256.HashData(_key, "pebblegap daily key fingerprint"u8));

    /// <summary>
    /// The key in a file of exactly 32 bytes, the service's user's and readable by it alone, never through a link; a missing file is
    /// made so: random bytes written to a temporary file created exclusively beside it (nothing planted there is
    /// written through), then moved into place only if nothing is there yet, so two instances starting together
    /// agree on one key and neither reads the other's half-written one. Anything else is an ArgumentException naming
    /// the file and what to do.
    /// </summary>
    public static byte[] LoadKey(string path, out bool created)
    {
        created = false;
        if (Read(path) is { } kept) return kept;
        byte[] key = RandomNumberGenerator.GetBytes(KeyBytes);
        string temp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".new";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temp, options))
            {
                file.Write(key);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
            created = true;
            return key;
        }
        catch (IOException) when (File.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            // Another instance made it first (or something is in the way): what is there now decides.
            return Read(path) ?? throw new ArgumentException("--daily-key: " + path + " could not be made");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("--daily-key: " + path + " could not be made (" + error.Message + ")");
        }
        finally
        {
            try { File.Delete(temp); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException) { }
        }
    }

    private static byte[]? Read(string path)
    {
        try
        {
            using var stream = SafeFile.OpenRead(path, 1 << 16);
            if (stream == null) return null;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(stream.SafeFileHandle) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                throw new ArgumentException("--daily-key: " + path + " may be read by others; make it its owner's alone (chmod 600)");
            // Another user's file could be one they planted, knowing the key (a service run as root reads it all the same);
            // root's is no one's plant (a credential handed to the service is root's).
            if (FileInfoOf.OwnerOfHandle(stream.SafeFileHandle) is { } owner && FileInfoOf.CurrentUser() is { } me && owner != me && owner != 0)
                throw new ArgumentException("--daily-key: " + path + " belongs to another user; it must be the service's user's (or root's)");
            if (stream.Length != KeyBytes)
                throw new ArgumentException("--daily-key: " + path + " holds " + stream.Length + " bytes; a daily key is " + KeyBytes + " random bytes");
            var key = new byte[KeyBytes];
            stream.ReadExactly(key);
            return key;
        }
        catch (UnsafeFileException unsafeFile)
        {
            throw new ArgumentException("--daily-key: " + unsafeFile.Message);
        }
    }
}
