using System.Buffers.Binary;

namespace Pebblegap.Leaderboard.Tests.Support;

/// <summary>
/// Forged replay files, checksum made good again, so only what the file claims is wrong: the layout of
/// docs/replays.md (magic, version, the header section, the frame count, frame times, input, outcome, ghost, CRC-32).
/// </summary>
public static class ReplayForge
{
    /// <summary>The same run, its outcome claiming another score.</summary>
    public static byte[] WithOutcomeScore(byte[] file, int score)
    {
        int at = 4;
        Varint(file, ref at); // format version
        Skip(file, ref at); // header
        Varint(file, ref at); // frame count
        Skip(file, ref at); // frame times
        Skip(file, ref at); // input
        int sectionStart = at;
        int length = (int)Varint(file, ref at);
        int content = at, end = at + length;
        Varint(file, ref at); // frames
        at += 4; // distance
        int scoreStart = at;
        Varint(file, ref at);
        var outcome = new List<byte>();
        outcome.AddRange(file[content..scoreStart]);
        WriteVarint(outcome, (ulong)((score << 1) ^ (score >> 31)));
        outcome.AddRange(file[at..end]);
        var forged = new List<byte>(file[..sectionStart]);
        WriteVarint(forged, (ulong)outcome.Count);
        forged.AddRange(outcome);
        forged.AddRange(file[end..^4]);
        return Seal(forged.ToArray());
    }

    /// <summary>The same run, claiming to have been made against other rules.</summary>
    public static byte[] WithRulesHash(byte[] file, byte[] hash)
    {
        var copy = file[..^4];
        int at = 4;
        Varint(copy, ref at); // format version
        Varint(copy, ref at); // header length
        int version = (int)Varint(copy, ref at); // the game version string
        at += version;
        Varint(copy, ref at); // the rules version
        hash.CopyTo(copy, at);
        return Seal(copy);
    }

    /// <summary>The same run, claiming another rules version (a varint of one byte, as every version below 128 is).</summary>
    public static byte[] WithRulesVersion(byte[] file, int rulesVersion)
    {
        var copy = file[..^4];
        int at = 4;
        Varint(copy, ref at); // format version
        Varint(copy, ref at); // header length
        int version = (int)Varint(copy, ref at); // the game version string
        at += version;
        Assert.True(copy[at] < 0x80 && rulesVersion is >= 0 and < 0x80, "a rules version of more than one byte");
        copy[at] = (byte)rulesVersion;
        return Seal(copy);
    }

    /// <summary>The same run under another game version text (same length; the re-run does not read it).</summary>
    public static byte[] WithGameVersionEdited(byte[] file)
    {
        var copy = file[..^4];
        int at = 4;
        Varint(copy, ref at); // format version
        Varint(copy, ref at); // header length
        int length = (int)Varint(copy, ref at); // the game version string
        Assert.True(length > 0, "the replay carries no game version");
        copy[at + length - 1] = copy[at + length - 1] == (byte)'x' ? (byte)'y' : (byte)'x';
        return Seal(copy);
    }

    /// <summary>The same file under another format version.</summary>
    public static byte[] WithVersion(byte[] file, byte version)
    {
        var copy = file[..^4];
        copy[4] = version;
        return Seal(copy);
    }

    private static byte[] Seal(byte[] body)
    {
        var sealedFile = new byte[body.Length + 4];
        body.CopyTo(sealedFile, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(sealedFile.AsSpan(body.Length), System.IO.Hashing.Crc32.HashToUInt32(body));
        return sealedFile;
    }

    private static void Skip(byte[] file, ref int at)
    {
        int length = (int)Varint(file, ref at);
        at += length;
    }

    private static ulong Varint(byte[] file, ref int at)
    {
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = file[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
    }

    private static void WriteVarint(List<byte> to, ulong value)
    {
        while (value >= 0x80)
        {
            to.Add((byte)(value | 0x80));
            value >>= 7;
        }
        to.Add((byte)value);
    }
}
