/*
 * Covers what a new player is led through: the intro lines of the first run and the tutorial scene
 * before the menu. The intro tests read which line is active and compare Spawn.StopIntroTime
 * before and after, since passing the last line is what moves that time on. The tutorial tests use
 * a small hand-built pair of scenes to count presses, and the real tutorial scene to check its
 * wording and exits. Scene changes are checked only after a further frame has run.
 */
using GUI;
using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Interface
{
    public class IntroTests
    {
        /// <summary>
        /// Gives the index of the first active line, or -1 when none is showing.
        /// </summary>
        private static int Shown(IntroTextReveal reveal) => reveal.Objects.FindIndex(o => o.ActiveSelf);

        [Fact]
        public void The_first_run_shows_each_line_in_turn_and_then_lets_spawning_begin()
        {
            var session = GameSession.Start();
            var reveal = session.Game.IntroText;
            Assert.Equal(-1, Shown(reveal));

            session.Gui.OnStartGame();
            Assert.Equal(0, Shown(reveal));
            // Kept as the starting value: it must stay the same while lines are still showing and
            // grow only once the last has gone.
            float introStarted = session.Spawn.StopIntroTime;

            // One wait of 2.6 seconds outlasts a line but not two, so each wait moves on by
            // exactly one: index 0, 1, 2, then -1 after 7.8 seconds.
            session.Seconds(2.6f);
            Assert.Equal(1, Shown(reveal));
            session.Seconds(2.6f);
            Assert.Equal(2, Shown(reveal));
            Assert.Equal(introStarted, session.Spawn.StopIntroTime);
            session.Seconds(2.6f);

            Assert.Equal(-1, Shown(reveal));
            Assert.True(session.Spawn.StopIntroTime > introStarted);
        }

        [Fact]
        public void A_later_run_shows_no_intro_but_an_unfinished_one_still_runs_out()
        {
            var session = GameSession.Start();
            var reveal = session.Game.IntroText;
            session.Gui.OnStartGame();
            session.Seconds(1);
            session.Game.GameOver();

            session.Gui.OnStartGame();
            // Ending the run did not reset or finish the intro, so its first line is still up when
            // the next run starts. Eight seconds are enough for all three lines to run out.
            Assert.Equal(0, Shown(reveal));
            session.Seconds(8);
            Assert.Equal(-1, Shown(reveal));
        }

        [Fact]
        public void Every_advance_past_the_last_line_ends_the_spawn_intro_again()
        {
            var session = GameSession.Start();
            var reveal = session.Game.IntroText;
            session.Gui.OnStartGame();
            session.Seconds(8);
            float ended = session.Spawn.StopIntroTime;

            // Lets the clock move on, so that a time stamped by the extra ShowNext is strictly
            // later than the one already stored.
            session.Seconds(1);
            reveal.ShowNext();

            Assert.True(session.Spawn.StopIntroTime > ended);
            Assert.Equal(-1, Shown(reveal));
        }
    }

    public class TutorialTests
    {
        /// <summary>
        /// Builds a tutorial with the given number of screens as scene 1. Screens and pages are
        /// parallel lists: entry i of both must be shown together. The manager is set inside the
        /// scene's callback, so it is valid only after the load.
        /// </summary>
        private static (HeadlessHost Host, TutorialManager Manager) Tutorial(int screens)
        {
            var host = new HeadlessHost();
            TutorialManager manager = null!;
            host.Runtime.Scenes.Register(1, "Tutorial", scene =>
            {
                manager = new SceneObject("Tutorial", scene).AddComponent<TutorialManager>();
                var panelObject = new SceneObject("Panel", scene);
                manager.TutorialPanel = panelObject.AddComponent<TutorialPanel>();
                for (int i = 0; i < screens; i++)
                {
                    manager.TutorialScreens.Add(new SceneObject("Screen " + i, scene));
                    manager.TutorialPanel.TutorialPages.Add(new SceneObject("Page " + i, panelObject));
                }
            });
            // An empty scene is enough here, as the test only asks which scene index is active.
            host.Runtime.Scenes.Register(2, "Game", scene => new SceneObject("Game", scene));
            host.LoadScene(1);
            host.Step();
            return (host, manager);
        }

        /// <summary>
        /// With 3 screens, presses 1 and 2 move on and press 3 loads the game. With 0 screens the
        /// loop never runs, and the game must load with no press at all.
        /// </summary>
        [Theory]
        [InlineData(0, 0)]
        [InlineData(1, 1)]
        [InlineData(3, 3)]
        public void The_game_loads_at_the_press_made_on_the_last_screen(int screens, int pressesToGame)
        {
            var (host, manager) = Tutorial(screens);
            for (int press = 0; press < pressesToGame; press++)
            {
                // Checked before each press, so a game that loads one press too early fails here.
                Assert.Equal(1, host.Runtime.Scenes.Active!.Index);
                Assert.True(manager.TutorialScreens[press].ActiveSelf);
                Assert.True(manager.TutorialPanel.TutorialPages[press].ActiveSelf);
                Assert.Single(manager.TutorialScreens, s => s.ActiveSelf);
                manager.ShowNext();
                host.Step();
            }
            host.Step();
            Assert.Equal(2, host.Runtime.Scenes.Active!.Index);
        }

        [Fact]
        public void The_real_tutorial_teaches_five_moves_and_its_last_button_says_it_opens_the_main_menu()
        {
            var session = GameSession.Start(GameScenes.Tutorial);
            var manager = TutorialManager.Instance;
            Assert.Equal(5, manager.TutorialScreens.Count);
            var titles = new List<string>();
            for (int i = 0; i < 5; i++)
            {
                var page = manager.TutorialPanel.TutorialPages[i];
                Assert.True(page.ActiveSelf);
                titles.Add(page.GetComponentInChildren<TextLabel>()!.Text);
                if (i == 4)
                {
                    // The last button's label has to be read before it is pressed, because that
                    // press leaves the tutorial.
                    var labels = new List<TextLabel>();
                    session.FindButton(ButtonNames.ToMenu)!.SceneObject.GetComponentsInChildren(labels);
                    Assert.Equal("MENU", labels[^1].Text);
                }
                session.Press(i == 4 ? ButtonNames.ToMenu : ButtonNames.Next);
            }
            session.Frames(1);

            Assert.Equal(new[] { "JUMP", "DOUBLE JUMP", "SLIDE", "THROW", "PAUSE" }, titles);
            Assert.Equal(GameScenes.Game, session.SceneIndex);
            Assert.Equal(GameState.MainMenu, session.State);
        }

        [Fact]
        public void The_lessons_name_the_keys_bound_now()
        {
            var settings = new Pebblegap.Engine.Storage.MemorySettingsBackend();
            var first = GameSession.Start(settings: settings);
            Assert.True(GameOptions.Of(first.Runtime).Bind(BoundControl.Jump, Pebblegap.Engine.Input.Key.J).Bound);
            Assert.True(GameOptions.Of(first.Runtime).Bind(BoundControl.Throw, Pebblegap.Engine.Input.Key.Q).Bound);

            // A second session started from the first one's saved settings shows that the lessons
            // read the stored bindings, not the default keys.
            var session = GameSession.Start(GameScenes.Tutorial, settings: new Pebblegap.Engine.Storage.MemorySettingsBackend(settings.Saved));
            string Lines(int page)
            {
                // Only one page is active at a time, so inactive labels are included. Joining with
                // spaces lets a sentence split over several labels still match.
                var labels = new List<TextLabel>();
                TutorialManager.Instance.TutorialPanel.TutorialPages[page].GetComponentsInChildren(labels, includeInactive: true);
                return string.Join(" ", labels.Select(l => l.Text));
            }
            Assert.Contains("(or press J) to jump.", Lines(0));
            Assert.Contains("Click or press J again in the air", Lines(1));
            Assert.Contains("Hold Down or the left half", Lines(2));
            Assert.Contains("then press Q: hit a house, score!", Lines(3));
            Assert.Contains("Press P, or click pause.", Lines(4));
        }

        /// <summary>
        /// One press of Next comes first, so both exits are tried from the second page. The back
        /// key must lead to the menu here and not ask the game to quit.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Skip_and_the_back_key_go_straight_to_the_main_menu(bool backKey)
        {
            var session = GameSession.Start(GameScenes.Tutorial);
            session.Press(ButtonNames.Next);
            if (backKey) session.Back();
            else session.Press(ButtonNames.Skip);
            session.Frames(1);
            Assert.Equal(GameScenes.Game, session.SceneIndex);
            Assert.Equal(GameState.MainMenu, session.State);
            Assert.False(session.Runtime.QuitRequested);
        }
    }
}
