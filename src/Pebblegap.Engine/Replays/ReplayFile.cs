using System.Buffers.Binary;
using Pebblegap.Engine.Time;

namespace Pebblegap.Engine.Replays;

/// <summary>
/// The replay file: magic, format version, then length-prefixed sections (header, frame times, input, outcome, ghost)
/// and a CRC-32 of everything before it. docs/replays.md describes every field.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 3;

    /// <summary>The oldest version still read: version 2 has no ticket and no flags.</summary>
    public const int OldestVersion = 2;

    /// <summary>Longest ticket id a header may carry.</summary>
    public const int MaxTicket = 64;

    /// <summary>
    /// Whether the text can be a ticket id: at most <see cref="MaxTicket"/> printable ASCII characters (a service hands
    /// out hex). Anything else a service sends is not kept, and a header holding it is corrupt.
    /// </summary>
    public static bool IsTicket(string? ticket)
    {
        if (ticket == null || ticket.Length > MaxTicket) return false;
        foreach (char c in ticket)
            if (c is < '!' or > '~') return false;
        return true;
    }
    public const int RulesHashLength = 32;
    public const string Extension = ".pgr";

    /// <summary>At most this many frames (about 32 hours at 144 Hz): a count above it is corrupt, not a long run.</summary>
    public const int MaxFrames = 1 << 24;

    /// <summary>Seconds of run time between two ghost samples.</summary>
    public const double GhostInterval = 0.125;

    /// <summary>Ghost positions are kept to 1/64 of a world unit.</summary>
    public const float GhostGrid = 64;

    /// <summary>Ghost sample times are kept to 1/1024 s.</summary>
    public const float GhostTimeGrid = 1024;

    /// <summary>The largest replay file read (a 60 Hz run with input changing every frame for days fits; a real one is a few KiB).</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The latest game time a header's clock may read (about 30 years of play).</summary>
    public const double MaxClockTime = 1e9;

    /// <summary>
    /// A sample names its sprite in one byte and 0 means none, which leaves 1 to 255.
    /// </summary>
    internal const int MaxGhostSprites = 255;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters.
    /// </summary>
    private const int MaxString = 256;
    /// <summary>
    /// SetInherited scans the list for each key, so this also bounds the quadratic work a header
    /// can cause.
    /// </summary>
    internal const int MaxInherited = 4096;
    private const int MaxSection = 1 << 28;
    /// <summary>
    /// Its length, 4, is repeated as a literal in LooksLikeReplay and Read.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "PGRP"u8;

    /// <summary>Whether the bytes start like a replay (the magic), whatever else is wrong with them.</summary>
    public static bool LooksLikeReplay(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual(Magic);

    /// <summary>The format version a replay's bytes claim, or -1 when they do not get that far.</summary>
    public static long FormatOf(byte[] bytes)
    {
        if (!LooksLikeReplay(bytes)) return -1;
        try
        {
            var s = new ByteSource(bytes, 4, bytes.Length - 4, ReplayProblem.Truncated, "format version");
            ulong version = s.Varint();
            return version > long.MaxValue ? -1 : (long)version;
        }
        catch (ReplayFormatException)
        {
            return -1;
        }
    }

    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var file = new ByteSink(64 + replay.FrameTimeCodes.Length + replay.InputCodes.Length + replay.Ghost.Codes.Length);
        file.Bytes(Magic);
        file.Varint(FormatVersion);

        var h = replay.Header;
        var header = new ByteSink();
        header.String(h.GameVersion);
        header.Varint((ulong)Math.Max(0, h.RulesVersion));
        if (h.RulesHash.Length != RulesHashLength) throw new ArgumentException("The rules hash must be 32 bytes.");
        header.Bytes(h.RulesHash);
        header.Signed(h.Seed);
        header.Varint((ulong)Math.Max(0, h.ScreenWidth));
        header.Varint((ulong)Math.Max(0, h.ScreenHeight));
        header.Double(h.Clock.Time);
        header.Double(h.Clock.SceneStart);
        header.Float(h.Clock.DeltaTime);
        header.Float(h.Clock.SmoothDeltaTime);
        header.Varint((ulong)Math.Max(0, h.Clock.FrameCount));
        header.Signed(h.RecordedAt);
        header.Varint((ulong)h.Inherited.Count);
        foreach (var (key, value) in h.Inherited)
        {
            header.String(key);
            header.Signed(value);
        }
        if (h.Ticket.Length > MaxTicket) throw new ArgumentException("The ticket is longer than " + MaxTicket + " characters.");
        header.String(h.Ticket);
        header.Varint((ulong)h.Flags);
        file.Section(header);

        file.Varint((ulong)replay.FrameCount);
        file.Varint((ulong)replay.FrameTimeCodes.Length);
        file.Bytes(replay.FrameTimeCodes);
        file.Varint((ulong)replay.InputCodes.Length);
        file.Bytes(replay.InputCodes);

        var o = replay.Outcome;
        var outcome = new ByteSink();
        outcome.Varint((ulong)Math.Max(0, o.Frames));
        outcome.Float(o.Distance);
        outcome.Signed(o.Score);
        outcome.Varint((ulong)Math.Max(0, o.LivesUsed));
        outcome.String(o.Cause ?? "");
        outcome.Float(o.FinalX);
        outcome.Float(o.FinalY);
        file.Section(outcome);

        var g = replay.Ghost;
        var ghost = new ByteSink(16 + g.Codes.Length);
        ghost.Varint((ulong)g.SpriteNames.Count);
        foreach (var name in g.SpriteNames) ghost.String(name);
        ghost.Varint((ulong)g.Count);
        ghost.Bytes(g.Codes);
        file.Section(ghost);

        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(file.Written));
        file.Bytes(crc);
        return file.ToArray();
    }

    /// <summary>Reads a replay, checking all of it; anything wrong is a <see cref="ReplayFormatException"/> with its one-line reason.</summary>
    public static Replay Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxFileBytes)
            throw new ReplayFormatException(ReplayProblem.Corrupt, $"the replay is corrupt: {bytes.Length} bytes, more than {MaxFileBytes >> 20} MiB");
        if (!LooksLikeReplay(bytes))
            throw new ReplayFormatException(bytes.Length < 4 && Magic.StartsWith(bytes) && bytes.Length > 0 ? ReplayProblem.Truncated : ReplayProblem.NotAReplay,
                bytes.Length < 4 && Magic.StartsWith(bytes) && bytes.Length > 0 ? "the file is truncated (it ends inside its magic)" : "the file is not a replay (no PGRP magic)");
        var file = new ByteSource(bytes, ReplayProblem.Truncated, "format version");
        file.Bytes(4);
        ulong version = file.Varint();
        if (version < OldestVersion || version > FormatVersion)
            throw new ReplayFormatException(ReplayProblem.OtherVersion, $"the replay is of format version {version}; this game reads versions {OldestVersion} to {FormatVersion}");

        // The lengths first: a file cut short is truncated, whatever its checksum says.
        var walk = new ByteSource(bytes, file.Position, bytes.Length - file.Position, ReplayProblem.Truncated, "sections");
        var headerSection = walk.Section("header", MaxSection);
        int frameCount = walk.Count(int.MaxValue, "frame count");
        var frameTimes = walk.Section("frame times", MaxSection);
        var input = walk.Section("input", MaxSection);
        var outcomeSection = walk.Section("outcome", MaxSection);
        var ghostSection = walk.Section("ghost", MaxSection);
        walk.Bytes(4);
        if (!walk.AtEnd) throw new ReplayFormatException(ReplayProblem.Corrupt, "the replay is corrupt: bytes follow its checksum");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        if (stored != System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4)))
            throw new ReplayFormatException(ReplayProblem.Corrupt, "the replay is corrupt: its checksum does not match");
        if (frameCount > MaxFrames) throw new ReplayFormatException(ReplayProblem.Corrupt, $"the replay is corrupt: {frameCount} frames, more than {MaxFrames}");

        var header = ReadHeader(ref headerSection, (int)version);
        var frameCodes = frameTimes.Rest();
        var inputCodes = input.Rest();
        var outcome = ReadOutcome(ref outcomeSection);
        if (outcome.Frames != frameCount) throw outcomeSection.Corrupt($"it says {outcome.Frames} frames, the replay holds {frameCount}");
        var ghost = ReadGhost(ref ghostSection, frameCount);
        CheckStreams(frameCodes, inputCodes, frameCount);
        return new Replay(header, frameCount, frameCodes, inputCodes, outcome, ghost);
    }

    /// <summary>Reads a replay file from disk (see <see cref="Read(byte[])"/>); an unreadable file is an IOException.</summary>
    /// <remarks>Never through a link, never a FIFO or device, never more than <see cref="MaxFileBytes"/>.</remarks>
    public static Replay Load(string path) => Read(Storage.SafeFile.ReadAll(path, MaxFileBytes) ?? throw new FileNotFoundException($"{path} does not exist", path));

    private static ReplayHeader ReadHeader(ref ByteSource s, int version)
    {
        var h = new ReplayHeader
        {
            GameVersion = s.String(MaxString, "game version"),
            RulesVersion = s.Count(int.MaxValue, "rules version"),
            RulesHash = s.Bytes(RulesHashLength).ToArray(),
            Seed = s.SignedInt("seed"),
            ScreenWidth = s.Count(1 << 16, "screen width"),
            ScreenHeight = s.Count(1 << 16, "screen height"),
        };
        double time = s.Double(), sceneStart = s.Double();
        float delta = s.Float(), smooth = s.Float();
        int frames = s.Count(int.MaxValue, "clock frame count");
        if (!double.IsFinite(time) || !double.IsFinite(sceneStart) || !float.IsFinite(delta) || !float.IsFinite(smooth))
            throw s.Corrupt("the clock is not a number");
        // Game time starts at 0 and a frame is at most 0.1 s (a second leaves room for any smoothing); nothing else came from a clock.
        if (time < 0 || time > MaxClockTime || sceneStart < 0 || sceneStart > time)
            throw s.Corrupt($"the clock reads {time} s with the scene loaded at {sceneStart} s");
        if (delta < 0 || delta > 1 || smooth < 0 || smooth > 1)
            throw s.Corrupt($"the clock's frame times {delta} s and {smooth} s are not frame times");
        h.Clock = new ClockState(time, sceneStart, delta, smooth, frames);
        h.RecordedAt = s.Signed();
        int count = s.Count(MaxInherited, "inherited state");
        for (int i = 0; i < count; i++)
        {
            var key = s.String(MaxString, "an inherited name");
            h.SetInherited(key, s.Signed());
        }
        if (version >= 3)
        {
            h.Ticket = s.String(MaxTicket, "ticket");
            if (!IsTicket(h.Ticket)) throw s.Corrupt("the ticket is not printable text");
            ulong flags = s.Varint();
            if (flags > (ulong)ReplayFlags.Autopilot) throw s.Corrupt("it has flags this game does not know");
            h.Flags = (ReplayFlags)flags;
        }
        if (!s.AtEnd) throw s.Corrupt("it is longer than its fields");
        return h;
    }

    private static ReplayOutcome ReadOutcome(ref ByteSource s)
    {
        // Named arguments are also evaluated as written, so their order is the file's order.
        var o = new ReplayOutcome(
            Frames: s.Count(int.MaxValue, "frames"),
            Distance: s.Float(),
            Score: s.SignedInt("score"),
            LivesUsed: s.Count(int.MaxValue, "lives used"),
            Cause: s.String(MaxString, "cause"),
            FinalX: s.Float(),
            FinalY: s.Float());
        if (!s.AtEnd) throw s.Corrupt("it is longer than its fields");
        return o;
    }

    private static GhostTrack ReadGhost(ref ByteSource s, int frameCount)
    {
        var names = new List<string>();
        int nameCount = s.Count(MaxGhostSprites, "sprite names");
        for (int i = 0; i < nameCount; i++) names.Add(s.String(MaxString, "a sprite name"));
        int count = s.Count(frameCount, "samples");
        var codes = s.Rest();
        return ReadGhost(names, count, codes, frameCount);
    }

    /// <summary>Decodes a ghost track's samples from their codes.</summary>
    internal static GhostTrack ReadGhost(List<string> spriteNames, int count, byte[] codes, int frameCount)
    {
        // The names are copied into the track, but the codes array is kept by reference.
        var ghost = new GhostTrack();
        ghost.SpriteNames.AddRange(spriteNames);
        int names = spriteNames.Count;
        if (count > frameCount) throw new ReplayFormatException(ReplayProblem.Corrupt, "the replay is corrupt: ghost: more samples than frames");
        var s = new ByteSource(codes, ReplayProblem.Corrupt, "ghost");
        // Time and x store the change in their step, y the step itself. For x at grid steps 100,
        // 110, 121 the codes hold 100, -90, 1; y would hold 100, 10, 11. The predict flags must
        // match those used in writing.
        GridChannel gt = default, gx = default, gy = default;
        long dt = 0, dx = 0, dy = 0;
        // Starting at -1 lets a gap of 0 mean frame 0.
        int frame = -1;
        for (int i = 0; i < count; i++)
        {
            ulong gap = s.Varint();
            // The gap is the number of frames skipped, so sample frames strictly rise. With 100
            // frames and the last sample at 90, a gap of 8 gives 99 and passes; 9 is refused. The
            // first test keeps the casts from overflowing.
            if (gap >= (ulong)frameCount || frame + 1 + (long)gap >= frameCount) throw s.Corrupt("a sample lies past the last frame");
            frame += 1 + (int)gap;
            long t = gt.ReadRounded(ref s, ref dt, predict: true);
            long x = gx.ReadRounded(ref s, ref dx, predict: true);
            long y = gy.ReadRounded(ref s, ref dy, predict: false);
            byte sprite = s.Byte();
            // Indexes are 1-based, so one equal to the number of names is valid.
            if (sprite > names) throw s.Corrupt("a sample shows a sprite it never named");
            // It cannot be recomputed here, because x and y were rounded to the grid; it serves
            // comparison with another track.
            byte check = s.Byte();
            ghost.Add(frame, t / GhostTimeGrid, x / GhostGrid, y / GhostGrid, sprite, check);
        }
        if (!s.AtEnd) throw s.Corrupt("it is longer than its samples");
        ghost.Codes = codes;
        return ghost;
    }

    /// <summary>Decodes both streams once, to the end, so playback never meets a bad code.</summary>
    private static void CheckStreams(byte[] frameCodes, byte[] inputCodes, int frameCount)
    {
        var times = new FrameTimeReader(frameCodes, frameCount);
        var codec = new InputCodec();
        var cursor = codec.Begin(inputCodes);
        for (int i = 0; i < frameCount; i++)
        {
            // Any frame time reads back as written; the clock counts what a host could never give (NaN, below 0) as 0.
            times.Next();
            // Both decoders move one frame per turn from the first, and the decoded values are
            // dropped.
            codec.Read(ref cursor, i);
        }
        times.CheckEnd();
        InputCodec.CheckEnd(ref cursor);
    }
}
