using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Desktop;

/// <summary>
/// Made things kept between launches (drawn sprites, rendered sounds), one file per entry named by a hash of its key.
/// An entry holds its key and a checksum of its bytes: anything that does not read back whole and the same is
/// ignored (and made and written again). Writes go to a temporary file that replaces the entry in one move, so a
/// reader never sees half an entry. Safe to use from several threads.
/// </summary>
internal sealed class DiskCache
{
    private static ReadOnlySpan<byte> Magic => "PGCACHE1"u8;
    private const int HeaderBytes = 8 + 4 + 8 + 8; // magic, key length, payload length, checksum

    private readonly Logger _log;
    private int _warned;

    public DiskCache(string? folder, Logger log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The user's cache folder for the game; null when the cache is off.</summary>
    public static DiskCache ForThisUser(Logger log) => new(DataFolder.Cache("pebblegap"), log);

    public string? Folder { get; }

    public int Hits;
    public int Misses;

    public string? PathOf(string kind, string key)
    {
        if (Folder == null) return null;
        var name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 20).ToLowerInvariant();
        return Path.Combine(Folder, kind, name + ".bin");
    }

    /// <summary>
    /// The entry's bytes, or null when there is none that reads back whole for this key. An entry's payload is at
    /// most <paramref name="maxPayload"/> bytes (its kind's bound): anything larger is not read at all. A link, a FIFO
    /// or a device in the folder is never opened as an entry; it is said once in the log.
    /// </summary>
    public byte[]? Read(string kind, string key, long maxPayload) => Read(kind, key, maxPayload, Span<byte>.Empty);

    /// <summary>
    /// The same, for an entry written in two parts: its first <c>head.Length</c> bytes go into <paramref name="head"/>
    /// and the rest is returned, so a large body is read into an array of its own and never copied out of a bigger one.
    /// Null, and the head undefined, when there is no such entry or it is shorter than the head.
    /// </summary>
    public byte[]? Read(string kind, string key, long maxPayload, Span<byte> head)
    {
        var path = PathOf(kind, key);
        if (path == null) return null;
        try
        {
            if (DataFolder.ProblemWithOwnFolder(Path.GetDirectoryName(path)!) is { } folder) throw new UnsafeFileException(Path.GetDirectoryName(path)!, folder);
            var keyBytes = Encoding.UTF8.GetBytes(key);
            using var file = SafeFile.OpenRead(path, HeaderBytes + keyBytes.Length + maxPayload);
            if (file == null) return Miss();
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes) return Miss();
            file.ReadExactly(header);
            if (!header[..8].SequenceEqual(Magic)) return Miss();
            int keyLength = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            long payloadLength = BinaryPrimitives.ReadInt64LittleEndian(header[12..]);
            ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(header[20..]);
            if (keyLength != keyBytes.Length || payloadLength < head.Length || payloadLength > maxPayload || HeaderBytes + (long)keyLength + payloadLength != file.Length) return Miss();
            var storedKey = new byte[keyLength];
            file.ReadExactly(storedKey);
            if (!storedKey.AsSpan().SequenceEqual(keyBytes)) return Miss();
            file.ReadExactly(head);
            var payload = GC.AllocateUninitializedArray<byte>((int)(payloadLength - head.Length));
            file.ReadExactly(payload);
            var sum = new XxHash3();
            sum.Append(head);
            sum.Append(payload);
            if (sum.GetCurrentHashAsUInt64() != checksum) return Miss();
            Interlocked.Increment(ref Hits);
            return payload;
        }
        catch (UnsafeFileException e)
        {
            // One line about the cache in all: a read and a write of the same planted thing are one problem.
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                _log.Write(LogLevel.Warning, "A cache entry is unusable: " + e.Message + "; it is made afresh and not kept.");
            return Miss();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Miss();
        }
    }

    private byte[]? Miss()
    {
        Interlocked.Increment(ref Misses);
        return null;
    }

    /// <summary>Keeps the bytes under the key; a cache that cannot be written is said once and otherwise left alone.</summary>
    public void Write(string kind, string key, ReadOnlySpan<byte> payload) => Write(kind, key, ReadOnlySpan<byte>.Empty, payload);

    /// <summary>The same, the entry's bytes given in two parts (a small header and a large body, not copied together).</summary>
    public void Write(string kind, string key, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var path = PathOf(kind, key);
        if (path == null) return;
        try
        {
            // Ours only when not a link: nothing is written through one planted in the cache.
            var folder = Path.GetDirectoryName(path)!;
            // The cache's folder and its kinds are the game's alone: owner-only, and never a link.
            DataFolder.EnsureOwnFolder(Folder!);
            DataFolder.EnsureOwnFolder(folder);
            var keyBytes = Encoding.UTF8.GetBytes(key);
            var header = new byte[HeaderBytes];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), keyBytes.Length);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(12), head.Length + (long)body.Length);
            var checksum = new XxHash3();
            checksum.Append(head);
            checksum.Append(body);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(20), checksum.GetCurrentHashAsUInt64());
            // A temporary file made exclusively beside the entry, renamed over it: a reader never sees half an entry.
            using var entry = SafeFile.BeginReplace(path);
            entry.Stream.Write(header);
            entry.Stream.Write(keyBytes);
            entry.Stream.Write(head);
            entry.Stream.Write(body);
            entry.Commit(durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                _log.Write(LogLevel.Warning, "The cache folder " + Folder + " cannot be written (" + e.Message + "); sounds and sprites are made afresh at every launch.");
        }
    }
}
