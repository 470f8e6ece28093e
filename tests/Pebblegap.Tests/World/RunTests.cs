using Entity;
using Managers;
using Pebblegap.Engine.Logging;
using Pebblegap.Tests.Support;
using static Pebblegap.Tests.World.WorldPlay;

namespace Pebblegap.Tests.World
{
    public class RunTests
    {
        [Fact]
        public void A_long_played_run_meets_the_whole_world_and_ends_in_a_collision()
        {
            var s = Menu();
            var pilot = new Autopilot(s);
            s.Gui.OnStartGame();
            while (pilot.PlayedSeconds < 200 && s.State == GameState.Game) pilot.Frame();

            Assert.Equal(GameState.Game, s.State);
            Assert.True(pilot.ObstaclesMet >= 60, $"met {pilot.ObstaclesMet} obstacles");
            Assert.True(pilot.SawLife);
            Assert.True(pilot.SawCloud);
            Assert.True(pilot.Catches >= 1, "no bottle was caught");
            Assert.True(pilot.Shots >= 1, "no bottle was thrown");
            Assert.True(s.ScoreContainer.TotalScore >= 1, "no house was stained");

            pilot.Avoid = false;
            for (int i = 0; i < 60 * 30 && s.State == GameState.Game; i++) pilot.Frame();
            Assert.Equal(GameState.GameOver, s.State);
            Assert.True(s.Played("PlayerDieSound") >= 1);
            Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
        }

        [Fact]
        public void Five_minutes_of_play_never_grow_a_pool()
        {
            var s = Menu();
            var pools = s.Scene.FindAll<SpawnFactory>(includeInactive: true);
            var filled = new Dictionary<SpawnFactory, int>();
            foreach (var pool in pools) filled[pool] = pool.Count;
            Assert.NotEmpty(filled);

            var pilot = new Autopilot(s);
            while (pilot.PlayedSeconds < 300)
            {
                if (s.State != GameState.Game) s.Gui.OnStartGame();
                pilot.Frame();
            }
            foreach (var (pool, count) in filled) Assert.True(pool.Count == count, $"{pool.SceneObject.Name} grew from {count} to {pool.Count}");
        }
    }
}
