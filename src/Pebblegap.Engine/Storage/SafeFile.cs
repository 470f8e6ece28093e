using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Pebblegap.Engine.Platform;

namespace Pebblegap.Engine.Storage;

/// <summary>
/// A file the game will not use as it stands: a link, something other than a regular file, or too large. Its message
/// names the file and what is wrong with it.
/// </summary>
public sealed class UnsafeFileException : IOException
{
    public UnsafeFileException(string path, string why) : base($"{path} {why}")
    {
        FilePath = path;
        Why = why;
    }

    public string FilePath { get; }

    /// <summary>What is wrong, without the path ("is a link", "is a FIFO, not a regular file").</summary>
    public string Why { get; }

    /// <summary>For a line that names <paramref name="path"/> already: "it is a link", else the whole message.</summary>
    public string About(string path) => path == FilePath ? "it " + Why : Message;
}

/// <summary>
/// Every read and write of the game's own files goes through here. A file is opened without following a link and
/// without blocking (a FIFO would hold the game for ever), then the open handle itself is asked what it is, so nothing
/// can be swapped in between a check and the open: only a regular file is used, and only up to its kind's cap, read in
/// a bounded buffer. New contents go to a temporary file made exclusively beside the target (never through something
/// planted there) and are renamed over it. Files are readable by their owner only.
/// </summary>
public static partial class SafeFile
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The whole file, or null when there is none; anything unsafe or larger than the cap is an <see cref="UnsafeFileException"/>.</summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        if (stream == null) return null;
        // The length was read from the handle; a file that grows meanwhile is still read no further than the cap.
        var bytes = new byte[Math.Min(stream.Length, maxBytes)];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) return bytes[..read];
            read += n;
        }
        if (stream.ReadByte() >= 0) throw TooLarge(path, maxBytes);
        return bytes;
    }

    /// <summary>A regular file opened for reading, or null when there is none.</summary>
    public static FileStream? OpenRead(string path, long maxBytes)
    {
        var handle = Open(path, Access.Read);
        if (handle == null) return null;
        try
        {
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes) throw TooLarge(path, maxBytes);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Opens (or creates, owner-only) a regular file to append to; a file of ours that others could read is tightened.</summary>
    public static FileStream OpenAppend(string path)
    {
        var handle = Open(path, Access.Append)!;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(handle) & DataFolder.GroupOrOther) != 0 && IsMine(handle))
                File.SetUnixFileMode(handle, OwnerReadWrite);
            return new FileStream(handle, FileAccess.Write, 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Replaces the file with these bytes in one rename: a reader sees the old file or the new one, never half.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        var temp = CreateTemporary(path, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                if (durable) stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The same, the contents written by <paramref name="write"/>.</summary>
    public static void WriteAtomically(string path, Action<Stream> write, bool durable = true)
    {
        var temp = CreateTemporary(path, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                if (durable) stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// A replacement being written: write to <see cref="Replacement.Stream"/>, then <see cref="Replacement.Commit"/>
    /// renames it over the target; disposed without a commit, the temporary file is removed.
    /// </summary>
    public static Replacement BeginReplace(string path)
    {
        var temp = CreateTemporary(path, out var stream);
        return new Replacement(path, temp, stream);
    }

    public sealed class Replacement : IDisposable
    {
        private readonly string _path, _temp;
        private bool _done;

        internal Replacement(string path, string temp, FileStream stream)
        {
            _path = path;
            _temp = temp;
            Stream = stream;
        }

        public FileStream Stream { get; }

        public void Commit(bool durable = true)
        {
            if (durable) Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(_temp, _path, overwrite: true);
            _done = true;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            try
            {
                Stream.Dispose();
            }
            catch (IOException)
            {
                // A full disk fails the last flush too: the file goes all the same.
            }
            TryDelete(_temp);
        }
    }

    /// <summary>
    /// A file written in place (a report the player named): made owner-only if new, else truncated, never through a
    /// link and never a FIFO or device.
    /// </summary>
    public static void WriteInPlace(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(Open(path, Access.Truncate)!, FileAccess.Write, 1);
        stream.Write(bytes);
        stream.Flush(flushToDisk: false);
    }

    /// <summary>A fresh temporary file beside the target, made exclusively (O_EXCL): nothing planted there is opened.</summary>
    private static string CreateTemporary(string path, out FileStream stream)
    {
        for (int attempt = 0; ; attempt++)
        {
            var temp = path + "." + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + ".tmp";
            try
            {
                stream = new FileStream(Open(temp, Access.CreateNew)!, FileAccess.Write, 1 << 16);
                return temp;
            }
            catch (IOException) when (attempt < 3 && Exists(temp))
            {
                // Someone's file by that name: another name.
            }
        }
    }

    private static bool Exists(string path) => FileInfoOf.Kind(path) != FileKind.Missing;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write uses another name.
        }
    }

    private static UnsafeFileException TooLarge(string path, long maxBytes) =>
        new(path, $"is larger than {(maxBytes >= 1 << 20 ? $"{maxBytes >> 20} MiB" : $"{maxBytes >> 10} KiB")}");

    private enum Access { Read, Append, Truncate, CreateNew }

    /// <summary>The handle of a regular file, or null (reading only) when there is none.</summary>
    private static SafeFileHandle? Open(string path, Access access)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) return OpenUnix(path, access);
        return OpenElsewhere(path, access);
    }

    private static SafeFileHandle? OpenUnix(string path, Access access)
    {
        var f = Flags.ForThisSystem();
        int flags = f.NoFollow | f.NonBlock | f.CloseOnExec | access switch
        {
            Access.Read => 0,
            Access.Append => 1 | f.Create | f.Append,
            Access.Truncate => 1 | f.Create,
            _ => 1 | f.Create | f.Exclusive,
        };
        int fd = open(path, flags, 0x180);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT && access == Access.Read) return null;
            throw OpenFailure(path, errno, f);
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            string? kind = KindOfHandle(handle);
            if (kind != null) throw new UnsafeFileException(path, kind);
            // Only a regular file is ever here, for which the flag means nothing; clear it all the same.
            ClearNonBlocking(fd, f);
            if (access == Access.Truncate) RandomAccess.SetLength(handle, 0);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Elsewhere (Windows): a link is refused by its attributes, and the opened handle must be a disk file.</summary>
    private static SafeFileHandle? OpenElsewhere(string path, Access access)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint)) throw new UnsafeFileException(path, "is a link");
        if (Directory.Exists(path)) throw new UnsafeFileException(path, "is a folder, not a regular file");
        if (access == Access.Read && !info.Exists) return null;
        var handle = File.OpenHandle(path, access switch
        {
            Access.Read => FileMode.Open,
            Access.Append => FileMode.Append,
            Access.Truncate => FileMode.Create,
            _ => FileMode.CreateNew,
        }, access == Access.Read ? FileAccess.Read : FileAccess.Write, access == Access.Read ? FileShare.Read : FileShare.Read);
        if (OperatingSystem.IsWindows() && GetFileType(handle) != FileTypeDisk)
        {
            handle.Dispose();
            throw new UnsafeFileException(path, "is a device or a pipe, not a regular file");
        }
        return handle;
    }

    private static Exception OpenFailure(string path, int errno, Flags f) => errno switch
    {
        _ when errno == f.Loop => new UnsafeFileException(path, "is a link"),
        EISDIR => new UnsafeFileException(path, "is a folder, not a regular file"),
        // A FIFO opened for writing with no reader, or a device with nothing behind it.
        ENXIO or ENODEV => new UnsafeFileException(path, "is a FIFO or a device, not a regular file"),
        EACCES or EPERM => new UnauthorizedAccessException($"{path} cannot be opened (permission denied)"),
        EEXIST => new IOException($"{path} already exists"),
        ENOSPC => new IOException($"{path}: no space left on the device"),
        _ => new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
    };

    /// <summary>Null for a regular file, else what it is, asked of the open handle.</summary>
    private static string? KindOfHandle(SafeFileHandle handle)
    {
        int mode = FileInfoOf.ModeOfHandle(handle) ?? ModeBySeeking(handle);
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "is a folder, not a regular file",
            0x1000 => "is a FIFO, not a regular file",
            0x2000 => "is a character device, not a regular file",
            0x6000 => "is a block device, not a regular file",
            0xC000 => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
    }

    /// <summary>Where the kernel cannot be asked directly: a pipe, a socket or a terminal cannot seek.</summary>
    private static int ModeBySeeking(SafeFileHandle handle)
    {
        try
        {
            RandomAccess.GetLength(handle);
            using var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, 1);
            return probe.CanSeek ? 0x8000 : 0x1000;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return 0;
        }
    }

    private static bool IsMine(SafeFileHandle handle) =>
        FileInfoOf.OwnerOfHandle(handle) is not { } owner || FileInfoOf.CurrentUser() is not { } me || owner == me;

    private static void ClearNonBlocking(int fd, Flags f)
    {
        int current = fcntl(fd, F_GETFL, 0);
        if (current >= 0) fcntl(fd, F_SETFL, current & ~f.NonBlock);
    }

    private const int ENOENT = 2, EPERM = 1, ENXIO = 6, EACCES = 13, EEXIST = 17, ENODEV = 19, EISDIR = 21, ENOSPC = 28;
    private const int F_GETFL = 3, F_SETFL = 4;
    private const uint FileTypeDisk = 1;

    /// <summary>The open flags differ between systems (and between Linux's architectures).</summary>
    private readonly record struct Flags(int Create, int Exclusive, int Append, int NonBlock, int NoFollow, int CloseOnExec, int Loop)
    {
        public static Flags ForThisSystem()
        {
            if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) return new(0x200, 0x800, 0x8, 0x4, 0x100, OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000, 62);
            bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
            return new(0x40, 0x80, 0x400, 0x800, arm ? 0x8000 : 0x20000, 0x80000, 40);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(SafeFileHandle handle);
}
