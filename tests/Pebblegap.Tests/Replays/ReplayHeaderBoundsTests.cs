/*
 * Alters the header of one recorded run and checks how the replay code answers. The run is
 * recorded once and kept as bytes; a test that changes the header parses its own Replay from them,
 * sets one value and serialises it again. Carried state goes to ReplayRunner.Check, which reports
 * through a verdict, while a bad ticket or clock makes ReplayFile.Read throw before there is a
 * replay to run.
 */
using System.Diagnostics;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Time;
using Pebblegap.Replays;
using Pebblegap.Testing.Replays;

namespace Pebblegap.Tests.Replays
{
    /// <summary>A header's carried state is checked as stored, before the scene is changed or a pool grows.</summary>
    public class ReplayHeaderBoundsTests
    {
        /// <summary>
        /// Static because xUnit builds a new instance for each case: the run is recorded on first
        /// use and its bytes are then shared, so no test may write into the array.
        /// </summary>
        private static readonly Lazy<byte[]> s_run = new(() => RecordedRun.Record(seed: 6, giveUpAfter: 5)!);

        /// <summary>
        /// Parses the bytes anew on each call, so a header edited by one case does not reach the
        /// next.
        /// </summary>
        private static Replay Fresh() => ReplayFile.Read(s_run.Value);

        /// <summary>
        /// A key ending in a dot is a prefix that the test resolves; the others are whole keys.
        /// Values are longs so that they can lie outside int: 1L &lt;&lt; 32 and 1L &lt;&lt; 40
        /// both become 0 when narrowed and would then pass for ordinary values. Floats are carried
        /// as their 32 bits, hence SingleToInt32Bits.
        /// </summary>
        public static TheoryData<string, long> Impossible => new()
        {
            // The pool size that wrapped to int.MaxValue when narrowed, the largest int, and one past the rules' bound.
            { "pool.", -2147483649L },
            { "pool.", int.MaxValue },
            { "pool.", 5 * RunCarry.MaxPoolFills + 1 },
            { "pool.", -1 },
            { "spawn_frame", -1 },
            { "spawn_frame", 1L << 32 },
            { "hud_frame", long.MinValue },
            { "life_height", 3 },
            { "last_pool.", 99 },
            { "last_pool.", -1 },
            { "physics_last_dt", BitConverter.SingleToInt32Bits(float.NaN) },
            { "physics_last_dt", BitConverter.SingleToInt32Bits(-0.01f) },
            { "physics_last_dt", 1L << 40 },
        };

        [Theory]
        [MemberData(nameof(Impossible))]
        public void A_header_no_run_could_leave_is_refused_at_once(string key, long value)
        {
            var replay = Fresh();
            // A prefix names the first carried key of its kind (a pool or a spawner of this scene).
            if (key.EndsWith('.')) key = replay.Header.Inherited.First(p => p.Key.StartsWith(key, StringComparison.Ordinal)).Key;
            replay.Header.SetInherited(key, value);

            // Started before the replay is serialised, so the five seconds cover writing, reading
            // and refusing it.
            var clock = Stopwatch.StartNew();
            var verdict = ReplayRunner.Check(replay.ToBytes());
            Assert.Equal(ReplayVerdictKind.Invalid, verdict.Kind);
            Assert.Equal(2, verdict.ExitCode);
            // The prefix has been replaced by the full key, so the message has to name the exact
            // entry.
            Assert.Contains(key, verdict.Message);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{clock.Elapsed.TotalSeconds:0.00} s");
        }

        [Fact]
        public void A_pool_grown_to_the_rules_bound_still_plays()
        {
            var replay = Fresh();
            var pool = replay.Header.Inherited.First(p => p.Key.StartsWith("pool.", StringComparison.Ordinal)).Key;
            // Exactly the bound, where Impossible has the bound plus one: together they pin the
            // limit as inclusive.
            replay.Header.SetInherited(pool, 5 * RunCarry.MaxPoolFills);
            var verdict = ReplayRunner.Check(replay.ToBytes());
            // More items in a pool than the run used may change nothing but which free one is handed out.
            Assert.NotEqual(ReplayVerdictKind.Invalid, verdict.Kind);
        }

        [Fact]
        public void A_time_limit_already_spent_stops_the_check_before_its_scene_is_made()
        {
            using var cancelled = new CancellationTokenSource();
            cancelled.Cancel();
            // The recorded bytes go in unaltered, so the verdict can only come from the token,
            // which is cancelled before the call.
            var verdict = ReplayRunner.Check(s_run.Value, new ReplayCheckOptions { Cancellation = cancelled.Token });
            Assert.Equal(ReplayVerdictKind.Stopped, verdict.Kind);
            Assert.Equal(0, verdict.FramesPlayed);
        }

        /// <summary>
        /// An escape sequence, a space and a letter outside ASCII. The header accepts all three
        /// when set and written; the refusal comes on reading.
        /// </summary>
        [Theory]
        [InlineData("\u001b[2J")]
        [InlineData("ab cd")]
        [InlineData("tïcket")]
        public void A_ticket_that_is_not_printable_text_is_corrupt(string ticket)
        {
            var replay = Fresh();
            replay.Header.Ticket = ticket;
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(replay.ToBytes()));
            Assert.Contains("ticket", e.Message);
            Assert.True(ReplayFile.IsTicket("0123456789abcdef0123456789abcdef"));
            // One character past the limit, all of them printable, so only the length can refuse
            // it.
            Assert.False(ReplayFile.IsTicket(new string('a', ReplayFile.MaxTicket + 1)));
        }

        /// <summary>
        /// Columns are time, scene start, delta and smoothed delta. The rows try a negative time, a
        /// huge one, a scene that starts after the present time (11 against 10), a negative delta
        /// and a huge smoothed delta.
        /// </summary>
        public static TheoryData<double, double, float, float> Clocks => new()
        {
            { -1, 0, 1f / 60, 1f / 60 },
            { 1e300, 0, 1f / 60, 1f / 60 },
            { 10, 11, 1f / 60, 1f / 60 },
            { 10, 5, -1, 1f / 60 },
            { 10, 5, 1f / 60, 1e30f },
        };

        [Theory]
        [MemberData(nameof(Clocks))]
        public void A_clock_no_game_could_show_is_corrupt(double time, double sceneStart, float delta, float smooth)
        {
            var replay = Fresh();
            replay.Header.Clock = new ClockState(time, sceneStart, delta, smooth, 100);
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(replay.ToBytes()));
            Assert.Equal(ReplayProblem.Corrupt, e.Problem);
            Assert.Contains("clock", e.Message);
        }
    }
}
