using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Pebblegap.Leaderboard;

/// <summary>
/// The --certificate and --key PEM files, read again when either changes (a renewal writes new ones), so a renewed
/// certificate is served without a restart. The files are looked at no more than once a second, at a handshake. A pair
/// that does not load (half written, the key of another certificate) leaves the one in use serving, with a warning,
/// until the files load. The chain after the first certificate in the file is served with it.
/// </summary>
public sealed class CertificateFiles
{
    /// <summary>A PEM file larger than this is not a certificate or a key.</summary>
    private const long MaxBytes = 1024 * 1024;

    private readonly string _certificatePath, _keyPath;
    private readonly Action<string> _info, _warn;
    private readonly object _lock = new();
    private long _checkedAt;
    private Stamp _loaded, _refused;
    private SslStreamCertificateContext _context;

    /// <summary>Loads the pair now; throws with the reason when it does not load, so the start says why.</summary>
    public CertificateFiles(string certificatePath, string keyPath, Action<string> info, Action<string> warn)
    {
        _certificatePath = certificatePath;
        _keyPath = keyPath;
        _info = info;
        _warn = warn;
        _loaded = StampNow();
        (Certificate, _context) = Load();
        _checkedAt = Environment.TickCount64;
    }

    /// <summary>The certificate being served.</summary>
    public X509Certificate2 Certificate { get; private set; }

    /// <summary>What a handshake serves: the current pair, read again first when the files changed.</summary>
    public SslStreamCertificateContext Context
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - Volatile.Read(ref _checkedAt) >= 1000) Check(now);
            return Volatile.Read(ref _context);
        }
    }

    /// <summary>Reads the files again if they changed since the pair in use was read (the tests call it to skip the wait).</summary>
    public void Check(long now = 0)
    {
        lock (_lock)
        {
            Volatile.Write(ref _checkedAt, now == 0 ? Environment.TickCount64 : now);
            Stamp stamp;
            try
            {
                stamp = StampNow();
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return;
            }
            if (stamp == _loaded) return;
            try
            {
                var (certificate, context) = Load();
                Certificate = certificate;
                Volatile.Write(ref _context, context);
                _loaded = stamp;
                _info("certificate read again from " + _certificatePath + ": " + certificate.Subject + ", valid until " +
                      certificate.NotAfter.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                // Said once for each state of the files; a renewal that is half written loads at a later look.
                if (stamp != _refused) _warn("the certificate files changed but do not load (" + error.Message + "); still serving " + Certificate.Subject);
                _refused = stamp;
            }
        }
    }

    private (X509Certificate2, SslStreamCertificateContext) Load()
    {
        string certificatePem = Read(_certificatePath), keyPem = Read(_keyPath);
        var certificate = X509Certificate2.CreateFromPem(certificatePem, keyPem);
        var chain = new X509Certificate2Collection();
        chain.ImportFromPem(certificatePem);
        if (chain.Count > 0) chain.RemoveAt(0);
        return (certificate, SslStreamCertificateContext.Create(certificate, chain, offline: true));
    }

    /// <summary>The operator's files, links followed (renewal tools keep the current pair behind links), bounded in size.</summary>
    private static string Read(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxBytes) throw new IOException(path + " is over " + MaxBytes + " bytes");
        return File.ReadAllText(path);
    }

    private Stamp StampNow() => new(Of(_certificatePath), Of(_keyPath));

    /// <summary>The file as a look at it sees it: where its links lead, when it was written, its size.</summary>
    private static (string, DateTime, long) Of(string path)
    {
        var info = new FileInfo(path);
        string target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? "" : path;
        return info.Exists ? (target, info.LastWriteTimeUtc, info.Length) : (target, DateTime.MinValue, -1);
    }

    private readonly record struct Stamp((string, DateTime, long) Certificate, (string, DateTime, long) Key);
}
