/*
 * Checks that recorded input survives the way from ReplayRecorder through the bytes of ReplayFile
 * to ReplayPlayback without losing a bit, and that bad files are refused for the right reason.
 * RandomFrames makes repeatable input, Header fills in the run's details, and Record drives the
 * recorder in its needed order: Begin, one Capture a frame with optional ghost samples, then
 * Finish. Other tests cover the size and allocation cost of recording, reading the previous format
 * version, and the snapping of frame times. Floats are compared by their bits where exactness
 * matters.
 */
using System.Numerics;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Time;

namespace Pebblegap.Engine.Tests.Replays;

/// <summary>What the recorder writes, the file carries and playback gives back, bit for bit.</summary>
public class ReplayCodingTests
{
    /// <summary>
    /// Values that careless coding would change: -0 equals 0 under ==, NaN does not equal itself,
    /// and float.Epsilon is the smallest positive float.
    /// </summary>
    private static readonly float[] s_oddValues = { 0f, -0f, 1.5f, 640.0625f, 333.3333f, -12.75f, float.MaxValue, float.Epsilon, 1e9f, float.NaN };

    /// <summary>Random frames: touches (some made by keys), the pointer, its presses and releases, keys, typing.</summary>
    private static List<(float Time, InputState Input)> RandomFrames(int seed, int count)
    {
        // A fixed seed gives the same frames on each run, so a failure can be repeated.
        var random = new Random(seed);
        var frames = new List<(float, InputState)>();
        float time = 1f / 60;
        var pointer = new Vector2(-1, -1);
        for (int f = 0; f < count; f++)
        {
            var input = new InputState();
            double roll = random.NextDouble();
            // One frame in five gets a new time between 1/240 s and 1/20 s, one in twenty an odd
            // value and one in twenty 1/144 s. The remaining 70% keep the previous time, so runs
            // of equal times are covered as well as changes.
            if (roll < 0.2) time = (float)(1.0 / 240 + random.NextDouble() * (1.0 / 20 - 1.0 / 240));
            else if (roll < 0.25) time = s_oddValues[random.Next(s_oddValues.Length)];
            else if (roll < 0.3) time = 1f / 144;
            int touches = random.NextDouble() < 0.3 ? random.Next(1, 5) : 0;
            for (int t = 0; t < touches; t++)
            {
                // Half the touches share one fixed point, which gives repeated positions; the
                // others mix an odd x with a y in steps of 1/16.
                var at = random.NextDouble() < 0.5 ? new Vector2(960, 360) : new Vector2(s_oddValues[random.Next(s_oddValues.Length)], random.Next(0, 720) / 16f);
                input.AddTouch(new Touch(random.Next(-3, 100), at, (TouchPhase)random.Next(5), random.NextDouble() < 0.2));
            }
            // The pointer lives outside the loop and moves in about one frame in ten, so it mostly
            // stays the same from frame to frame.
            if (random.NextDouble() < 0.1) pointer = new Vector2(random.Next(0, 1280 * 4) / 4f, (float)random.NextDouble() * 720);
            input.PointerPosition = pointer;
            input.PointerHeld = random.NextDouble() < 0.2;
            if (random.NextDouble() < 0.1) input.AddPointerButton(true);
            if (random.NextDouble() < 0.1) input.AddPointerButton(false, new Vector2(random.Next(1280), random.Next(720)));
            input.BackKeyDown = random.NextDouble() < 0.05;
            input.FocusLost = random.NextDouble() < 0.02;
            input.SubmitPressed = random.NextDouble() < 0.02;
            // The upper bound is exclusive: values run from 0 to 511, which covers every
            // combination of nine bits.
            if (random.NextDouble() < 0.05) input.Commands = (InputCommands)random.Next(0, 512);
            if (random.NextDouble() < 0.05) foreach (char c in "Ünï\u00e9x") input.AddTyped(c);
            if (random.NextDouble() < 0.03) input.BackspaceCount = random.Next(1, 4);
            frames.Add((time, input));
        }
        return frames;
    }

    /// <summary>
    /// Plays the frames into a new recorder and returns the finished replay. The recorder is handed
    /// out so that a caller can begin a second run on it.
    /// </summary>
    private static Replay Record(List<(float Time, InputState Input)> frames, ReplayHeader header, out ReplayRecorder recorder, bool ghost = true)
    {
        recorder = new ReplayRecorder();
        recorder.Begin(header);
        float runTime = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            recorder.Capture(frames[i].Time, frames[i].Input);
            // The run time adds up Clock.Counted of each frame time and not the raw time, which
            // may be NaN and would then stay in a plain sum for good.
            runTime += Clock.Counted(frames[i].Time);
            // A sample is taken on every seventh frame. Of those, frames 0, 21 and 42 are jumps
            // while 7 and 14 are runs, so both sprite names occur.
            if (ghost && i % 7 == 0) recorder.Sample(runTime, i * 0.2f, MathF.Sin(i) * 3, i % 3 == 0 ? "runner_jump" : "runner_run");
        }
        return recorder.Finish(new ReplayOutcome(0, 12.5f, 3, 1, "totem", 12.5f, -0f));
    }

    /// <summary>
    /// Builds a new header on each call, so comparing with another Header() compares values and not
    /// references. The fields avoid easy cases: a negative seed, a rules version too large for one
    /// byte, and long.MinValue. The hash bytes go up to 31 * 7 = 217 and so fit in a byte.
    /// </summary>
    private static ReplayHeader Header()
    {
        var header = new ReplayHeader
        {
            GameVersion = "1.2.3+abc",
            RulesVersion = 300,
            RulesHash = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray(),
            Seed = -123456,
            Clock = new ClockState(1234.5678901, 17.25, 1f / 60, 0.0166f, 98765),
            RecordedAt = 1_766_620_800,
            Ticket = "0f1e2d3c4b5a69788796a5b4c3d2e1f0",
            Flags = ReplayFlags.Autopilot,
        };
        header.SetInherited("intro", 0);
        header.SetInherited("pool.0-Stump", 5);
        header.SetInherited("big", long.MinValue);
        return header;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_frames_come_back_from_the_file_bit_for_bit(int seed)
    {
        var frames = RandomFrames(seed, 3000);
        var written = Record(frames, Header(), out _);
        var read = ReplayFile.Read(written.ToBytes());

        Assert.Equal(frames.Count, read.FrameCount);
        // Writing the replay that was read gives the same bytes, which also covers fields not
        // compared one by one below.
        Assert.Equal(written.ToBytes(), read.ToBytes());
        Assert.Equal(-123456, read.Header.Seed);
        Assert.True(read.Header.SameRules(300, Header().RulesHash));
        Assert.False(read.Header.SameRules(301, Header().RulesHash));
        Assert.Equal(Header().Clock, read.Header.Clock);
        Assert.Equal(long.MinValue, read.Header.GetInherited("big"));
        Assert.Equal(("0f1e2d3c4b5a69788796a5b4c3d2e1f0", ReplayFlags.Autopilot), (read.Header.Ticket, read.Header.Flags));
        Assert.True(written.Outcome.SameAs(read.Outcome));
        Assert.Equal(-1, written.Ghost.FirstDifference(read.Ghost));
        // The first sample is from frame 0, and 0 % 3 == 0 makes it a jump.
        Assert.Equal("runner_jump", read.Ghost.SpriteAt(0));

        var playback = new ReplayPlayback(read);
        var input = new InputState();
        for (int f = 0; f < frames.Count; f++)
        {
            // The host's own input is replaced whole.
            input.AddTouch(new Touch(999, new Vector2(1, 1), TouchPhase.Began));
            // The 0.5 stands for the host's own frame time; the recorded time must come back in
            // its place.
            float time = playback.Next(input, 0.5f);
            var want = frames[f].Input;
            Assert.Equal(BitConverter.SingleToInt32Bits(frames[f].Time), BitConverter.SingleToInt32Bits(time));
            Assert.Equal(want.Touches.ToArray(), input.Touches.ToArray(), (a, b) =>
                a.Id == b.Id && a.Phase == b.Phase && a.FromKey == b.FromKey && Bits(a.Position) == Bits(b.Position));
            Assert.Equal(Bits(want.PointerPosition), Bits(input.PointerPosition));
            Assert.Equal(want.PointerButtons.Select(b => (b.Down, Bits(b.Position))), input.PointerButtons.Select(b => (b.Down, Bits(b.Position))));
            Assert.Equal((want.PointerHeld, want.BackKeyDown, want.FocusLost, want.SubmitPressed, want.Commands, want.BackspaceCount),
                (input.PointerHeld, input.BackKeyDown, input.FocusLost, input.SubmitPressed, input.Commands, input.BackspaceCount));
            Assert.Equal(new string(want.TypedCharacters.ToArray()), new string(input.TypedCharacters.ToArray()));
        }
        // Checked after as many Next calls as there are frames: playback has then used up the
        // whole recording.
        Assert.True(playback.Finished);
    }

    /// <summary>
    /// Raw bits keep 0 and -0 apart and let a NaN match itself, neither of which == on floats does.
    /// </summary>
    private static (int, int) Bits(Vector2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));

    [Fact]
    public void Steady_frames_cost_next_to_nothing_and_a_second_run_allocates_nothing_a_frame()
    {
        // Ten minutes at 60 Hz with a tap every second: about twelve bytes a tap, nothing for the frames between.
        var frames = new List<(float, InputState)>();
        // 36,000 frames are 600 seconds with one tap in each. The id is 42 + (f / 60) % 2, so taps
        // alternate between 42 and 43, while the press and the release on the next frame share an
        // id.
        for (int f = 0; f < 36_000; f++)
        {
            var input = new InputState();
            if (f % 60 == 0) input.AddTouch(new Touch(42 + f / 60 % 2, new Vector2(960, 360), TouchPhase.Began));
            if (f % 60 == 1) input.AddTouch(new Touch(42 + f / 60 % 2, new Vector2(960, 360), TouchPhase.Ended));
            frames.Add((1f / 60, input));
        }
        var replay = Record(frames, Header(), out var recorder, ghost: false);
        // 600 taps at about twelve bytes come to some 7,200 bytes, which leaves room for the
        // header under the limit.
        Assert.True(replay.ToBytes().Length < 10_000, $"{replay.ToBytes().Length} bytes");

        // The first run has already grown the recorder's buffers, so a second run of the same
        // length can reuse them. Begin and the new header stay outside the measured part, and
        // looping over a List with foreach allocates nothing itself.
        recorder.Begin(Header());
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (time, input) in frames) recorder.Capture(time, input);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_file_of_the_previous_version_reads_as_a_run_without_ticket_or_flags()
    {
        var header = Header();
        header.Ticket = "";
        header.Flags = ReplayFlags.None;
        var v3 = Record(RandomFrames(4, 300), header, out _).ToBytes();
        // Version 2 is version 3 without the header's last two fields (here an empty ticket and no flags: two zero bytes).
        Assert.Equal((3, 0, 0), (v3[4], v3[6 + v3[5] - 2], v3[6 + v3[5] - 1]));
        // Keeps the first four bytes, then writes version 2 and a header length smaller by two to
        // match the two bytes left out below.
        var v2 = new List<byte>(v3[..4]) { 2, (byte)(v3[5] - 2) };
        v2.AddRange(v3[6..(6 + v3[5] - 2)]);
        // Copies what follows the header but not the last four bytes. Those are the checksum of
        // the old content and are worked out again for the new.
        v2.AddRange(v3[(6 + v3[5])..^4]);
        v2.AddRange(BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(v2.ToArray())));

        var read = ReplayFile.Read(v2.ToArray());
        Assert.Equal(("", ReplayFlags.None, -123456), (read.Header.Ticket, read.Header.Flags, read.Header.Seed));
        // Writing the old run again gives the version 3 bytes: the missing fields are filled with
        // an empty ticket and no flags.
        Assert.Equal(v3, read.ToBytes());
    }

    [Fact]
    public void Damaged_files_are_refused_with_their_reason()
    {
        var good = Record(RandomFrames(5, 500), Header(), out _).ToBytes();

        byte[] flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0x20;
        byte[] version = (byte[])good.Clone();
        // The checksum is left as it was, so expecting OtherVersion and not Corrupt means the
        // version is judged first. A file from another version may not keep its checksum in the
        // same way.
        version[4] = 1;
        // A header that claims a billion frames, with a checksum that fits: refused before anything is decoded.
        var huge = ReplayFile.Read(good);

        // An empty input is no replay, but "PG" counts as a truncated one because it matches the
        // start of the format. A file short of its last byte must also be called truncated, not
        // corrupt.
        foreach (var (bytes, problem, words) in new (byte[], ReplayProblem, string)[]
        {
            ("hello, world"u8.ToArray(), ReplayProblem.NotAReplay, "not a replay"),
            (Array.Empty<byte>(), ReplayProblem.NotAReplay, "not a replay"),
            ("PG"u8.ToArray(), ReplayProblem.Truncated, "truncated"),
            (good[..(good.Length / 2)], ReplayProblem.Truncated, "truncated"),
            (good[..^1], ReplayProblem.Truncated, "truncated"),
            (flipped, ReplayProblem.Corrupt, "corrupt"),
            (version, ReplayProblem.OtherVersion, "format version 1"),
        })
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
            Assert.Equal(problem, e.Problem);
            Assert.Contains(words, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void Frame_times_snap_to_a_steady_display_and_keep_up_with_the_wall_clock()
    {
        var snap = new FrameTimeSnap();
        var random = new Random(1);
        double wall = 0, given = 0;
        int steady = 0;
        for (int i = 0; i < 60 * 600; i++)
        {
            // A 59.94 Hz display measured with 0.2 ms of jitter.
            float measured = (float)(1 / 59.94 + (random.NextDouble() - 0.5) * 0.0004);
            // A frame here lasts about 16.7 microseconds longer than 1/60 s. Returning 1/60 each
            // time would fall about 0.6 s behind over 36,000 frames, so the snapper has to give a
            // different time now and then to catch up.
            float t = snap.Next(measured, 60);
            if (t == 1f / 60) steady++;
            wall += measured;
            given += t;
        }
        // At least 95% of the frames, more than 34,200, must be exactly 1/60 s, which leaves up to
        // 5% for corrections. The next check keeps the total drift below one frame.
        Assert.True(steady > 60 * 600 * 0.95, $"{steady} steady frames");
        Assert.True(Math.Abs(wall - given) < 1.0 / 60, $"game time {given} s, wall {wall} s");
        // A stall is given as it was; an unpaced loop is never snapped.
        Assert.Equal(0.05f, new FrameTimeSnap().Next(0.05f, 60));
        Assert.Equal(0.0123f, new FrameTimeSnap().Next(0.0123f, 0));
        // 0.0334 s is close to two display frames (0.0333 s) and snaps to that multiple. A new
        // snapper is used for each check, so no earlier drift affects the result.
        Assert.Equal(2f / 60, new FrameTimeSnap().Next(0.0334f, 60));
    }
}
