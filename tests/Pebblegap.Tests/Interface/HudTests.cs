/*
 * Drives the in-game HUD through a real game session, and the enemy's life row through a bare host
 * with a scene built by hand. The HUD tests share one pattern: start a run, change the score, a
 * life or the bottle flag, let frames pass, then read labels and ActiveSelf. The frames matter
 * because the HUD picks up such changes only at its periodic refresh, HUD.UpdateEveryNFrame apart.
 * Pausing and starting again goes through the GUI's OnPause and OnStartGame, which is how the
 * tests reach the HUD's behaviour on being shown again.
 */
using GUI;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Interface
{
    public class HudTests
    {
        /// <summary>
        /// Tells the GUI directly that a run starts, so no test depends on the menu or its Play
        /// button. Each call makes its own session.
        /// </summary>
        private static (GameSession Session, HUD Hud) Run()
        {
            var session = GameSession.Start();
            session.Gui.OnStartGame();
            return (session, session.Gui.HudPanel);
        }

        /// <summary>Frames until the label changes; 0 when it never did within the limit.</summary>
        private static int FramesUntilWritten(GameSession session, HUD hud, int limit = 30)
        {
            // Only a different text counts as a write; a refresh that puts the same text back goes
            // unseen. The result counts from 1, so the 0 for a timeout falls outside the ranges
            // the callers accept.
            string before = hud.ScoreText.Text;
            for (int i = 1; i <= limit; i++)
            {
                session.Frames(1);
                if (hud.ScoreText.Text != before) return i;
            }
            return 0;
        }

        [Fact]
        public void A_score_change_reaches_the_label_within_ten_frames_and_not_between_refreshes()
        {
            var (session, hud) = Run();
            session.Frames(12);

            session.ScoreContainer.AddPoints(3);
            int first = FramesUntilWritten(session, hud);
            Assert.InRange(first, 1, HUD.UpdateEveryNFrame);
            Assert.Equal("3", hud.ScoreText.Text);

            // The previous wait stopped on the very frame of a refresh, so this change has a whole
            // interval ahead of it. That is why the count must now equal UpdateEveryNFrame, where
            // the first one could be anything from 1 up to it.
            session.ScoreContainer.AddPoints(1);
            Assert.Equal(HUD.UpdateEveryNFrame, FramesUntilWritten(session, hud));
            Assert.Equal("4", hud.ScoreText.Text);
        }

        [Fact]
        public void The_first_refresh_after_a_show_writes_the_label_even_with_the_same_score()
        {
            var (session, hud) = Run();
            session.Frames(12);
            // The score stays 0 throughout, so a rewrite would not show by itself. A text that no
            // score produces makes it visible, and also catches a HUD that skips the write because
            // the score is unchanged.
            hud.ScoreText.Text = "stale";

            session.Gui.OnPause();
            session.Gui.OnStartGame();

            Assert.InRange(FramesUntilWritten(session, hud), 1, HUD.UpdateEveryNFrame);
            Assert.Equal("0", hud.ScoreText.Text);
        }

        [Fact]
        public void The_first_run_hints_show_once_and_hide_after_their_time_of_active_play()
        {
            var (session, hud) = Run();
            Assert.All(hud.Panels, p => Assert.True(p.ActiveSelf));

            session.Seconds(2);
            session.Gui.OnPause();
            session.Seconds(5);
            session.Gui.OnStartGame();
            // The count starts again at the resume: still up a good while later.
            session.Seconds(2);
            // Four seconds of play have passed by now, two on each side of the pause. The hints
            // are gone at 3.5 seconds after the resume, so a count carried over the pause would
            // have hidden them already.
            Assert.All(hud.Panels, p => Assert.True(p.ActiveSelf));
            session.Seconds(1.5f);
            Assert.All(hud.Panels, p => Assert.False(p.ActiveSelf));

            session.Game.GameOver();
            session.Gui.OnStartGame();
            session.Frames(2);
            Assert.All(hud.Panels, p => Assert.False(p.ActiveSelf));
        }

        /// <summary>
        /// Single throws unless exactly one hint belongs to the control, so a missing or doubled
        /// hint fails the test too.
        /// </summary>
        private static string HintText(HUD hud, BoundControl control) => hud.Hints.Single(h => h.Control == control).Text!.Text;

        [Fact]
        public void Hints_name_the_bound_keys_and_each_stops_once_its_control_is_used()
        {
            var first = GameSession.Start();
            var options = GameOptions.Of(first.Runtime);
            // Binding comes before the run starts, so the hints are first shown with the new keys.
            // Slide keeps its default, which is why its hint below still says DOWN.
            Assert.True(options.Bind(BoundControl.Jump, Pebblegap.Engine.Input.Key.J).Bound);
            Assert.True(options.Bind(BoundControl.Throw, Pebblegap.Engine.Input.Key.Q).Bound);
            first.Gui.OnStartGame();
            first.Frames(1);
            var hud = first.Gui.HudPanel;
            var (slide, jump) = (hud.Hints.Single(h => h.Control == BoundControl.Slide).Panel, hud.Hints.Single(h => h.Control == BoundControl.Jump).Panel);

            Assert.Equal("Click or press J to jump", HintText(hud, BoundControl.Jump));
            Assert.Equal("Hold the mouse or DOWN to slide", HintText(hud, BoundControl.Slide));
            Assert.True(jump.ActiveSelf && slide.ActiveSelf);
            // A jump takes its hint away at once; the slide's stays until it is used.
            first.TapRight();
            Assert.False(jump.ActiveSelf);
            Assert.True(slide.ActiveSelf);

            first.Asset<BooleanVariable>("HasBottle").Value = true;
            // A full interval of frames is sure to contain one refresh, wherever in the cycle the
            // flag was set.
            first.Frames(HUD.UpdateEveryNFrame);
            Assert.True(hud.ShotText.ActiveSelf);
            Assert.Equal("Click or press Q to throw!", hud.ThrowHint!.Text!.Text);
            // Using the button counts as having thrown, which is what keeps the throw line away in
            // the next launch.
            first.Press("Shot Button");
            first.Game.GameOver();
            first.Frames(1);

            // The next launch: only the slide's hint, and no throw line with the next bottle.
            var next = GameSession.Start(settings: new Pebblegap.Engine.Storage.MemorySettingsBackend(first.Settings.Saved));
            // This session was started from the settings the first one saved, so the controls
            // already used are known only through storage. Jump and throw were used there, slide
            // was not.
            next.Gui.OnStartGame();
            next.Frames(1);
            var later = next.Gui.HudPanel;
            Assert.Equal(new[] { BoundControl.Slide }, later.Hints.Where(h => h.Panel.ActiveSelf).Select(h => h.Control));
            next.HoldLeft().Release();
            Assert.All(later.Panels, p => Assert.False(p.ActiveSelf));
            next.Asset<BooleanVariable>("HasBottle").Value = true;
            next.Frames(HUD.UpdateEveryNFrame);
            // The button still has to appear with the bottle; only the line of text that explains
            // it is dropped.
            Assert.True(later.ShotButton.ActiveSelf);
            Assert.False(later.ShotText.ActiveSelf);
        }

        [Fact]
        public void Hints_hide_even_when_the_frame_times_add_up_to_exactly_their_time()
        {
            var (session, hud) = Run();
            // 0.0625 is a sixteenth, which a float holds exactly, so 52 steps add up to 3.25
            // seconds without rounding. No stray error can push the sum past the limit and hide an
            // off-by-one-frame comparison.
            for (int i = 0; i < 52; i++) session.Host.Step(0.0625f);

            Assert.All(hud.Panels, p => Assert.False(p.ActiveSelf));
        }

        [Fact]
        public void The_shot_button_follows_the_bottle_and_its_hint_shows_once_per_show()
        {
            var (session, hud) = Run();
            var bottle = session.Asset<BooleanVariable>("HasBottle");
            session.Frames(10);
            Assert.False(hud.ShotButton.ActiveSelf);

            bottle.Value = true;
            session.Frames(10);
            Assert.True(hud.ShotButton.ActiveSelf);
            Assert.True(hud.ShotText.ActiveSelf);
            // Long enough for the hint's time to run out while the bottle is still held, so the
            // text goes and the button stays.
            session.Seconds(3.2f);
            Assert.True(hud.ShotButton.ActiveSelf);
            Assert.False(hud.ShotText.ActiveSelf);

            // Resuming clears the flag, hides the button and arms the hint again.
            session.Gui.OnPause();
            session.Gui.OnStartGame();
            Assert.False(bottle.Value);
            Assert.False(hud.ShotButton.ActiveSelf);
            bottle.Value = true;
            session.Frames(10);
            Assert.True(hud.ShotText.ActiveSelf);
        }

        [Fact]
        public void Pressing_the_shot_button_hides_it_at_once_and_throws()
        {
            var (session, hud) = Run();
            session.Frames(5);
            var bottle = session.Asset<BooleanVariable>("HasBottle");
            bottle.Value = true;
            session.Frames(10);

            // The flag doubles as proof of the throw: the press has to clear it as well as hide
            // the button.
            session.Press(hud.ShotButton);

            Assert.False(hud.ShotButton.ActiveSelf);
            Assert.False(hud.ShotText.ActiveSelf);
            Assert.False(bottle.Value);
        }

        [Fact]
        public void The_life_icon_shows_while_a_life_is_held()
        {
            var (session, hud) = Run();
            session.ScoreContainer.AddLife();
            session.Frames(10);
            Assert.True(hud.ExtraLifeIcon.ActiveSelf);

            session.ScoreContainer.RemoveLife();
            session.Frames(10);
            Assert.False(hud.ExtraLifeIcon.ActiveSelf);
        }
    }

    /// <summary>
    /// Tests the row of enemy life indicators, where a count of n lights only the indicator at
    /// index n - 1 for a short while.
    /// </summary>
    public class EnemyLifeIndicatorTests
    {
        /// <summary>
        /// The row is created inside the scene's callback, so it is null until scene 0 has been
        /// loaded. The step afterwards gives the new components a first frame before a test uses
        /// them.
        /// </summary>
        private static (HeadlessHost Host, EnemyLifeIndicator Row) Row(int indicators)
        {
            var host = new HeadlessHost();
            EnemyLifeIndicator row = null!;
            host.Runtime.Scenes.Register(0, "Row", scene =>
            {
                var o = new SceneObject("Row", scene);
                row = o.AddComponent<EnemyLifeIndicator>();
                for (int i = 0; i < indicators; i++) row.Indicators.Add(new SceneObject("Indicator " + i, o));
            });
            host.LoadScene(0);
            host.Step();
            return (host, row);
        }

        private static bool[] Shown(EnemyLifeIndicator row) => row.Indicators.Select(i => i.ActiveSelf).ToArray();

        /// <summary>
        /// With three indicators the valid indexes are 0 to 2. The counts 0, -2 and 4 give -1, -3
        /// and 3, so each must be turned down without throwing.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(-2)]
        [InlineData(4)]
        public void A_count_without_an_indicator_only_clears_the_row(int count)
        {
            var (_, row) = Row(3);
            row.SetLifes(count);
            Assert.Equal(new[] { false, false, false }, Shown(row));
        }

        /// <summary>
        /// Every call starts its own wait, and a wait that ends hides the whole row, whichever call
        /// lit it. With calls at 0 and 1 second, the first wait ends at about 1.5, so at 1.6 the
        /// second call's indicator is already gone.
        /// </summary>
        [Fact]
        public void Each_call_hides_the_row_a_moment_after_itself_without_cancelling_earlier_ones()
        {
            var (host, row) = Row(3);
            row.SetLifes(2);
            Assert.Equal(new[] { false, true, false }, Shown(row));

            host.RunSeconds(1);
            row.SetLifes(3);
            Assert.Equal(new[] { false, false, true }, Shown(row));

            // The first call's wait runs out half a second after the second call.
            host.RunSeconds(0.6f);
            Assert.Equal(new[] { false, false, false }, Shown(row));
        }
    }
}
