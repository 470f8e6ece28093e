using Pebblegap.Engine.Time;

namespace Pebblegap.Engine.Replays;

/// <summary>What a replay starts from: who made it, against which rules, and everything the run took over from before it.</summary>
public sealed class ReplayHeader
{
    private readonly List<KeyValuePair<string, long>> _inherited = new();

    /// <summary>The game's version string (informational: the rules version and hash decide whether a replay can be played).</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>The version of the rules' code the run was played with (moved by hand when a rule changes).</summary>
    public int RulesVersion { get; set; }

    /// <summary>A hash of the rule-bearing content the run was played with (32 bytes).</summary>
    public byte[] RulesHash { get; set; } = new byte[ReplayFile.RulesHashLength];

    /// <summary>The seed the run's random source was reseeded with at its start.</summary>
    public int Seed { get; set; }

    /// <summary>The screen the input's positions are in.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The clock between the frame before the run and its first frame.</summary>
    public ClockState Clock { get; set; }

    /// <summary>When it was recorded (seconds since 1970, UTC); informational.</summary>
    public long RecordedAt { get; set; }

    /// <summary>State the run took over from earlier runs of its scene, by name, in the order it was set.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> Inherited => _inherited;

    public void SetInherited(string key, long value)
    {
        for (int i = 0; i < _inherited.Count; i++)
            if (_inherited[i].Key == key)
            {
                _inherited[i] = new(key, value);
                return;
            }
        _inherited.Add(new(key, value));
    }

    public long GetInherited(string key, long defaultValue = 0)
    {
        for (int i = 0; i < _inherited.Count; i++)
            if (_inherited[i].Key == key) return _inherited[i].Value;
        return defaultValue;
    }

    /// <summary>The leaderboard's ticket the run was started with ("" for a run started offline); its seed is the ticket's.</summary>
    public string Ticket { get; set; } = "";

    /// <summary>What the recording game says of how the run was played.</summary>
    public ReplayFlags Flags { get; set; }

    public bool SameRules(int rulesVersion, ReadOnlySpan<byte> rulesHash) => rulesVersion == RulesVersion && rulesHash.SequenceEqual(RulesHash);

    /// <summary>The rules named for people: the version and the hash's first six bytes ("3/0A1B2C3D4E5F").</summary>
    public string RulesName => RulesNameOf(RulesVersion, RulesHash);

    public static string RulesNameOf(int rulesVersion, ReadOnlySpan<byte> rulesHash) =>
        rulesVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + Convert.ToHexString(rulesHash[..Math.Min(6, rulesHash.Length)]);
}

/// <summary>Marks the recording game sets in a replay's header.</summary>
[Flags]
public enum ReplayFlags
{
    None = 0,
    /// <summary>The autopilot played the run, not a person.</summary>
    Autopilot = 1,
}

/// <summary>How a run ended: its frames, distance, score, lives used, what ended it and where the runner stood at the end.</summary>
public readonly record struct ReplayOutcome(int Frames, float Distance, int Score, int LivesUsed, string Cause, float FinalX, float FinalY)
{
    /// <summary>Equal bit for bit (record equality would call -0 and 0 the same).</summary>
    public bool SameAs(in ReplayOutcome other) =>
        Frames == other.Frames && Bits(Distance) == Bits(other.Distance) && Score == other.Score && LivesUsed == other.LivesUsed
        && string.Equals(Cause, other.Cause, StringComparison.Ordinal)
        && Bits(FinalX) == Bits(other.FinalX) && Bits(FinalY) == Bits(other.FinalY);

    /// <summary>The first figure that differs, for a message ("score 12 against 14"), or null.</summary>
    public string? FirstDifference(in ReplayOutcome replayed)
    {
        if (Frames != replayed.Frames) return $"frames {replayed.Frames} against {Frames} recorded";
        if (Bits(Distance) != Bits(replayed.Distance)) return $"distance {replayed.Distance:R} against {Distance:R} recorded";
        if (Score != replayed.Score) return $"score {replayed.Score} against {Score} recorded";
        if (LivesUsed != replayed.LivesUsed) return $"lives used {replayed.LivesUsed} against {LivesUsed} recorded";
        if (!string.Equals(Cause, replayed.Cause, StringComparison.Ordinal)) return $"cause {replayed.Cause} against {Cause} recorded";
        if (Bits(FinalX) != Bits(replayed.FinalX) || Bits(FinalY) != Bits(replayed.FinalY))
            return $"final position ({replayed.FinalX:R}, {replayed.FinalY:R}) against ({FinalX:R}, {FinalY:R}) recorded";
        return null;
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
}

/// <summary>
/// The runner's track, sampled about every <see cref="ReplayFile.GhostInterval"/> seconds of run time: the frame, the run
/// time (to 1/1024 s), the position (to 1/64 unit), the sprite shown and a check byte of the exact position.
/// </summary>
public sealed class GhostTrack
{
    internal readonly List<string> SpriteNames = new();
    internal int[] Frames = new int[64];
    internal float[] Times = new float[64];
    internal float[] X = new float[64];
    internal float[] Y = new float[64];
    internal byte[] Sprites = new byte[64];
    internal byte[] Checks = new byte[64];
    internal byte[] Codes = Array.Empty<byte>();

    public int Count { get; internal set; }

    public int FrameAt(int sample) => Frames[sample];

    /// <summary>Run time of the sample, as the game counted it.</summary>
    public float TimeAt(int sample) => Times[sample];

    public float XAt(int sample) => X[sample];
    public float YAt(int sample) => Y[sample];

    /// <summary>The check byte of the exact position.</summary>
    public byte CheckAt(int sample) => Checks[sample];

    /// <summary>The name of the sprite the runner showed, or null.</summary>
    public string? SpriteAt(int sample) => Sprites[sample] == 0 ? null : SpriteNames[Sprites[sample] - 1];

    internal void Add(int frame, float time, float x, float y, byte sprite, byte check)
    {
        if (Count == Frames.Length)
        {
            int n = Count * 2;
            Array.Resize(ref Frames, n);
            Array.Resize(ref Times, n);
            Array.Resize(ref X, n);
            Array.Resize(ref Y, n);
            Array.Resize(ref Sprites, n);
            Array.Resize(ref Checks, n);
        }
        Frames[Count] = frame;
        Times[Count] = time;
        X[Count] = x;
        Y[Count] = y;
        Sprites[Count] = sprite;
        Checks[Count] = check;
        Count++;
    }

    /// <summary>The sprite's index in the track's name table (1-based; 0 is no sprite), adding it when new.</summary>
    internal static byte SpriteIndex(List<string> names, string? name)
    {
        if (name == null) return 0;
        for (int i = 0; i < names.Count; i++)
            if (ReferenceEquals(names[i], name) || names[i] == name) return (byte)(i + 1);
        if (names.Count >= ReplayFile.MaxGhostSprites) return 0;
        names.Add(name);
        return (byte)names.Count;
    }

    /// <summary>
    /// Where the runner was at this run time: the position between the two samples around it, and the sprite of the
    /// earlier one. False before the first sample or after the last.
    /// </summary>
    public bool At(float time, ref int cursor, out float x, out float y, out string? sprite)
    {
        x = y = 0;
        sprite = null;
        if (Count == 0 || time < Times[0] || time > Times[Count - 1]) return false;
        if (cursor < 0 || cursor >= Count || Times[cursor] > time) cursor = 0;
        while (cursor + 1 < Count && Times[cursor + 1] <= time) cursor++;
        int a = cursor, b = Math.Min(cursor + 1, Count - 1);
        float span = Times[b] - Times[a];
        float t = span > 0 ? (time - Times[a]) / span : 0;
        x = X[a] + (X[b] - X[a]) * t;
        y = Y[a] + (Y[b] - Y[a]) * t;
        sprite = SpriteAt(a);
        return true;
    }

    /// <summary>The first sample (from 0) whose position or check differs from the other track's, or -1 when none does.</summary>
    public int FirstDifference(GhostTrack other)
    {
        int n = Math.Min(Count, other.Count);
        for (int i = 0; i < n; i++)
            if (Frames[i] != other.Frames[i] || X[i] != other.X[i] || Y[i] != other.Y[i] || Checks[i] != other.Checks[i])
                return i;
        return Count == other.Count ? -1 : n;
    }

    /// <summary>A byte that changes with any bit of the exact position.</summary>
    internal static byte Check(float x, float y)
    {
        uint h = (uint)BitConverter.SingleToInt32Bits(x) * 0x9E3779B1u ^ (uint)BitConverter.SingleToInt32Bits(y) * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return (byte)(h ^ (h >> 8) ^ (h >> 16) ^ (h >> 24));
    }
}

/// <summary>
/// One recorded run: the header, the coded frame times and input, the outcome and the ghost track. Made by
/// <see cref="ReplayRecorder.Finish"/> or read with <see cref="ReplayFile.Read"/>; played by <see cref="ReplayPlayback"/>.
/// </summary>
public sealed class Replay
{
    internal Replay(ReplayHeader header, int frameCount, byte[] frameTimes, byte[] input, ReplayOutcome outcome, GhostTrack ghost)
    {
        Header = header;
        FrameCount = frameCount;
        FrameTimeCodes = frameTimes;
        InputCodes = input;
        Outcome = outcome;
        Ghost = ghost;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames from the run's first to its last (the one in which it ended).</summary>
    public int FrameCount { get; }

    public ReplayOutcome Outcome { get; }

    public GhostTrack Ghost { get; }

    internal byte[] FrameTimeCodes { get; }
    internal byte[] InputCodes { get; }

    /// <summary>Every frame's frame time, decoded (for tools; playback decodes as it goes).</summary>
    public float[] FrameTimes()
    {
        var times = new float[FrameCount];
        var reader = new FrameTimeReader(FrameTimeCodes, FrameCount);
        for (int i = 0; i < times.Length; i++) times[i] = reader.Next();
        return times;
    }

    /// <summary>The run's length in game time: the frame times as the clock counts them.</summary>
    public double Seconds()
    {
        double total = 0;
        var reader = new FrameTimeReader(FrameTimeCodes, FrameCount);
        for (int i = 0; i < FrameCount; i++) total += Clock.Counted(reader.Next());
        return total;
    }

    public byte[] ToBytes() => ReplayFile.Write(this);
}
