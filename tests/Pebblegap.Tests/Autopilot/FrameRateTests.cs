using Pebblegap.Autopilot;

namespace Pebblegap.Tests.Autopilot
{
    /// <summary>The autopilot plans with the frame time it is given: it plays as well at 30 and 144 Hz as at 60.</summary>
    public class FrameRateTests
    {
        [Theory]
        [InlineData(30, 1)]
        [InlineData(144, 2)]
        [InlineData(144, 3)]
        public void Two_minutes_at_another_frame_rate_cost_no_life(int hertz, int seed)
        {
            var session = AutoplaySession.Start(seed);
            session.Host.FrameTime = 1f / hertz;
            var run = session.PlayUntilGameOver(hertz * 120);
            Assert.False(run.GameOver, run.Summary());
            Assert.Equal(0, run.LivesUsed);
            Assert.True(run.Seconds > 119, run.Summary());
        }
    }
}
