using System.Runtime.InteropServices;

namespace Pebblegap.Engine.Platform;

public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>What a path names, without opening it: opening a FIFO blocks, and a device never ends.</summary>
public static partial class FileInfoOf
{
    /// <summary>What the path itself is (a link is a link); on Linux from the kernel, elsewhere from the runtime.</summary>
    public static FileKind Kind(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux() && Stat(path, followLinks) is { } stat) return stat.Kind;
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (followLinks && info.LinkTarget != null) return KindOfTarget(info);
        // Elsewhere the runtime cannot tell a pipe or a device from a file.
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The owner's user id, on Linux; null where it cannot be told.</summary>
    public static uint? Owner(string path) => OperatingSystem.IsLinux() && Stat(path, followLinks: false) is { } stat ? stat.Uid : null;

    /// <summary>The user this process runs as, on Linux; null elsewhere.</summary>
    public static uint? CurrentUser() => OperatingSystem.IsLinux() ? geteuid() : null;

    /// <summary>The mode bits (type and permissions) of an open file, on Linux; null where it cannot be told.</summary>
    public static int? ModeOfHandle(Microsoft.Win32.SafeHandles.SafeFileHandle handle) => StatHandle(handle) is { } s ? s.Mode : null;

    /// <summary>The owner of an open file, on Linux; null where it cannot be told.</summary>
    public static uint? OwnerOfHandle(Microsoft.Win32.SafeHandles.SafeFileHandle handle) => StatHandle(handle) is { } s ? s.Uid : null;

    private const int AtEmptyPath = 0x1000;

    private static unsafe (int Mode, uint Uid)? StatHandle(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return null;
        byte* buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxUid, buffer) != 0) return null;
            return (*(ushort*)(buffer + 28), *(uint*)(buffer + 20));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static FileKind KindOfTarget(FileInfo info)
    {
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        if (target == null || !target.Exists) return FileKind.Missing;
        return target is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
    }

    private readonly record struct StatResult(FileKind Kind, uint Uid);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxUid = 0x8;
    private const int ENOENT = 2, ENOTDIR = 20;

    /// <summary>statx has one layout on every Linux architecture: the mode at byte 28, the owner at 20.</summary>
    private static unsafe StatResult? Stat(string path, bool followLinks)
    {
        byte* buffer = stackalloc byte[256];
        int result;
        try
        {
            result = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxUid, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? new StatResult(FileKind.Missing, 0) : null;
        }
        uint uid = *(uint*)(buffer + 20);
        int mode = *(ushort*)(buffer + 28);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
        return new StatResult(kind, uid);
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
