using System.Security.Cryptography;
using System.Text;

namespace Pebblegap.Engine.Platform;

public enum PlatformKind { Desktop, Android, Console }

/// <summary>Facts about the machine: a stable identifier, the local date and time, the platform.</summary>
public sealed class Device
{
    private Func<DateTime> _now = static () => DateTime.Now;

    public Device(string uniqueIdentifier, PlatformKind platform = PlatformKind.Desktop)
    {
        UniqueIdentifier = uniqueIdentifier;
        Platform = platform;
    }

    /// <summary>Stable per machine; it is never written to the log.</summary>
    public string UniqueIdentifier { get; }

    public PlatformKind Platform { get; }
    public bool IsAndroid => Platform == PlatformKind.Android;
    public bool IsConsole => Platform == PlatformKind.Console;

    public DateTime LocalNow => _now();

    /// <summary>One short vibration through whatever the platform has (a backend may listen); counted for tests.</summary>
    public void Vibrate()
    {
        VibrationRequests++;
        VibrationRequested?.Invoke();
    }

    public int VibrationRequests { get; private set; }

    public event Action? VibrationRequested;

    /// <summary>Lets tests and replays fix the local date and time.</summary>
    public void SetClock(Func<DateTime> now) => _now = now;

    /// <summary>The OS machine id (hashed, so it is not handed out as is) or an id generated once and kept in the data folder.</summary>
    public static Device ForThisMachine(string dataFolder)
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                // The system's own file (it may be a link, as some systems keep it): only never a pipe or a device.
                if (FileInfoOf.Kind(path, followLinks: true) != FileKind.Regular || new FileInfo(path).Length > MaxIdBytes) continue;
                var raw = File.ReadAllText(path).Trim();
                if (raw.Length > 0) return new Device(Hash(raw));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        var idFile = Path.Combine(dataFolder, "device-id");
        try
        {
            if (Storage.SafeFile.ReadAll(idFile, MaxIdBytes) is { } bytes)
            {
                // Only an id this game wrote is used as it is: 32 hex digits.
                var kept = Encoding.UTF8.GetString(bytes).Trim();
                if (kept.Length == 32 && kept.All(char.IsAsciiHexDigit)) return new Device(kept);
            }
            var fresh = Guid.NewGuid().ToString("N");
            DataFolder.EnsurePrivate(dataFolder);
            Storage.SafeFile.WriteAtomically(idFile, Encoding.ASCII.GetBytes(fresh));
            return new Device(fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Device(Guid.NewGuid().ToString("N"));
        }
    }

    private const int MaxIdBytes = 4096;

    private static string Hash(string raw)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("pebblegap:" + raw));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}
