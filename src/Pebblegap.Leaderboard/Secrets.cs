using System.Security.Cryptography;
using System.Text;

namespace Pebblegap.Leaderboard;

/// <summary>
/// User secrets: 256 random bits as URL-safe base64 (43 characters), handed out once by registration.
/// The database keeps only their SHA-256, so a copy of it gives nobody a way in.
/// </summary>
public static class Secrets
{
    public const int Bytes = 32;

    /// <summary>Longer user ids are not even hashed: they are no secret of ours.</summary>
    public const int MaxLength = 128;

    public static string NewSecret()
    {
        Span<byte> random = stackalloc byte[Bytes];
        RandomNumberGenerator.Fill(random);
        return Convert.ToBase64String(random).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static byte[] Hash(string secret)
    {
        Span<byte> utf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(MaxLength)];
        int length = Encoding.UTF8.GetBytes(secret.AsSpan(0, Math.Min(secret.Length, MaxLength)), utf8);
        return SHA256.HashData(utf8[..length]);
    }
}
