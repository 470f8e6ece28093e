/*
 * Builds the game scene's canvas and wires it up. ComposeGame creates the GUIManager, then has a
 * method for each part make its objects, add the component that runs them and fill that
 * component's fields. Boxes, pictures and texts are asked of Widgets by string key, so the
 * spelling of a key ties this code to the layout and the texts. Presses go back to the GUIManager,
 * to the panel itself or to the GameManager, while the panels share one ScoreContainer. Nothing
 * here runs per frame: once built, the components work on their own, and only the button and field
 * handlers lead back into this class.
 */
using GUI;
using Managers;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Protocol;

namespace Pebblegap.Scenes
{
    /// <summary>
    /// Builds the game scene's interface (the tutorial's is in TutorialComposer). The canvas children are drawn in order, so the
    /// HUD and the reveals come first and the menu panels lie over them.
    /// </summary>
    public static class InterfaceComposer
    {
        /// <summary>Canvas, panels, HUD, reveals and intro texts; returns the intro reveal for the game manager.</summary>
        public static IntroTextReveal ComposeGame(Scene scene)
        {
            var runtime = scene.Runtime;
            var ui = Widgets.For(runtime, clickSounds: true);
            var scores = runtime.Assets.Get<ScoreContainer>(AssetNames.ScoreContainer);

            var canvas = ui.Canvas(scene, "Interface");
            // Made before any panel, because the buttons below bind their presses to this object's
            // methods. Its own panel fields are filled one by one as the panels are built, so it
            // is not complete until the last assignment.
            var gui = new SceneObject("GUI Manager", scene).AddComponent<GUIManager>();

            // The HasBottle variable is shared, not copied: the HUD polls it to show the throw
            // button and also sets it to false whenever it resets.
            gui.HudPanel = ComposeHud(ui, canvas, gui, scores, runtime.Assets.Get<BooleanVariable>(AssetNames.HasBottle));
            ComposeReveals(ui, canvas, scores);
            var intro = ComposeIntro(ui, canvas);
            gui.MainMenuPanel = ComposeMainMenu(ui, canvas, gui, scores);
            gui.PausePanel = ComposePause(ui, canvas, gui, scores);
            gui.GameOverPanel = ComposeGameOver(ui, canvas, gui, scores);
            gui.WorldTopPanel = ComposeWorldTop(ui, canvas, gui, scores);
            gui.UserNamePanel = ComposeUserName(ui, canvas, gui, scores);
            // These three get gui with the panels above already assigned. DailyComposer is handed
            // no canvas, only gui, so keep it below those assignments.
            OptionsComposer.Compose(ui, canvas, gui, scores);
            BoardComposer.Compose(ui, canvas, gui);
            DailyComposer.Compose(ui, gui);
            ComposeVerdict(ui, canvas);
            return intro;
        }

        /// <summary>Last on the canvas, so the line lies over every panel.</summary>
        private static void ComposeVerdict(Widgets ui, SceneObject canvas)
        {
            // The texts come in two sets of five, the second under keys starting with Daily. An
            // outcome added to one set needs its counterpart in the other.
            var o = ui.At(canvas, "Verdict Note", "Notice.Verdict");
            var note = o.AddComponent<VerdictNote>();
            note.Label = ui.Label(o, "", "Small", "Text", bold: true);
            note.TimedFormat = ui.Text("Verdict.Timed");
            note.UntimedFormat = ui.Text("Verdict.Untimed");
            note.VerifiedFormat = ui.Text("Verdict.Verified");
            note.RefusedFormat = ui.Text("Verdict.Refused");
            note.RefusedBareFormat = ui.Text("Verdict.RefusedBare");
            note.DailyTimedFormat = ui.Text("Verdict.DailyTimed");
            note.DailyUntimedFormat = ui.Text("Verdict.DailyUntimed");
            note.DailyVerifiedFormat = ui.Text("Verdict.DailyVerified");
            note.DailyRefusedFormat = ui.Text("Verdict.DailyRefused");
            note.DailyRefusedBareFormat = ui.Text("Verdict.DailyRefusedBare");
        }

        private static HUD ComposeHud(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores, BooleanVariable hasBottle)
        {
            // The HUD's Reset uses ShotText, ShotButton and ReadyToShot without a null check, and
            // OnCreated calls it, so this method has to set all three before the HUD is created in
            // that sense.
            var o = ui.Fill(canvas, "HUD");
            var hud = o.AddComponent<HUD>();
            hud.ScoreContainer = scores;
            hud.ReadyToShot = hasBottle;

            // The first-run hints sit under everything else, one per half of the screen; each names its bound key.
            hud.Hints.Add(Hint(ui, o, "Left", "ui_hint_left", "Hud.HintLeft", BoundControl.Slide));
            hud.Hints.Add(Hint(ui, o, "Right", "ui_hint_right", "Hud.HintRight", BoundControl.Jump));
            // Each hint's object is listed in Panels as well as in Hints. The HUD walks Panels to
            // show and hide, and looks the object up in Hints to show it through its ControlHint;
            // a hint left out of Panels would never appear.
            foreach (var h in hud.Hints) hud.Panels.Add(h.Panel);

            ui.Image(o, "Score Badge", "Hud.ScoreBadge", "ui_score_badge", preserveAspect: false);
            // The "0" stands only until the HUD's first refresh. Reset sets the last score to -1,
            // so that refresh writes the label even when the score is 0.
            hud.ScoreText = ui.Label(ui.At(o, "Score", "Hud.Score"), "0", "Score", bold: true);
            var life = ui.At(o, "Extra Life", "Hud.Life");
            ui.Image(life, "ui_life_icon");
            // Starts hidden; the HUD's refresh, every tenth frame, switches it on while LifeAmount
            // is above 0.
            life.SetActive(false);
            hud.ExtraLifeIcon = life;

            // The run has its own keys for these two (P, E or X), so the focus never lands on them.
            ui.Button(o, "Pause Button", "Hud.Pause", "ui_icon_pause", null, gui.OnPause, round: true).Navigable = false;

            var shot = ui.At(o, "Shot Button", "Hud.Shot");
            ui.Image(shot, "ui_shot_button");
            var shotButton = shot.AddComponent<Button>();
            shotButton.Navigable = false;
            shot.AddComponent<Vibration.Vibrator>();
            // A press has two listeners: the HUD's hides the button and marks the throw hint as
            // used, and Shot does the throw itself.
            shotButton.OnClick.AddListener(hud.OnShotPressed);
            shotButton.OnClick.AddListener(Shot);
            hud.ShotButton = shot;

            var shotText = ui.At(o, "Shot Hint", "Hud.ShotHint");
            var shotLabel = ui.Label(shotText, ui.Text("Hud.ShotHint"), "Body", "Title", bold: true);
            hud.ShotText = shotText;
            // The throw hint uses the same object as ShotText: the HUD shows it through ThrowHint
            // and hides it through ShotText. It stays out of Hints and Panels, so the timer that
            // clears the first-run hints does not touch it, and OnShotPressed marks it used
            // instead of the jump and slide events.
            hud.ThrowHint = new ControlHint { Control = BoundControl.Throw, Panel = shotText, Text = shotLabel, Format = ui.Text("Hud.ShotHint") };
            return hud;
        }

        /// <summary>
        /// Looks the game manager up at the press rather than while composing, so the interface can
        /// be built before that instance exists.
        /// </summary>
        private static void Shot() => GameManager.Instance.Shot();

        private static ControlHint Hint(Widgets ui, SceneObject hud, string side, string sprite, string textKey, BoundControl control)
        {
            // The side is part of the keys: "Left" gives the box Hud.HintLeft, with
            // Hud.HintLeftIcon and Hud.HintLeftText placed within it. A new side needs all three
            // boxes.
            var hint = ui.At(hud, "Hint " + side, "Hud.Hint" + side);
            ui.Image(ui.Within(hint, "Icon", "Hud.Hint" + side + "Icon", "Hud.Hint" + side), sprite);
            var text = ui.Label(ui.Within(hint, "Text", "Hud.Hint" + side + "Text", "Hud.Hint" + side), ui.Text(textKey), "Heading", bold: true);
            // Hidden until the HUD's ShowPanels asks for it, which happens only while the hints
            // are pending and allowed.
            hint.SetActive(false);
            return new ControlHint { Control = control, Panel = hint, Text = text, Format = ui.Text(textKey) };
        }

        private static void ComposeReveals(Widgets ui, SceneObject canvas, ScoreContainer scores)
        {
            var layout = ui.Layout;
            // The small bonus's panel is not kept, as it takes no part in the sharing of the
            // middle set up below. The names Bonus5 and Bonus25 only choose keys and object names;
            // how often each shows comes from the layout.
            BonusReveal(ui, canvas, scores, "Bonus5", layout.BonusRevealSmallEvery, "Reveal");
            var big = BonusReveal(ui, canvas, scores, "Bonus25", layout.BonusRevealBigEvery, "RevealBig");

            var o = ui.Fill(canvas, "High Score Reveal");
            var panel = o.AddComponent<HiScoreRevealPanel>();
            panel.ScoreContainer = scores;
            // Replaces the panel's default floor of 30 with the layout's. The score must reach
            // this value and also beat the stored best.
            panel.RevealAt = layout.HiScoreRevealAt;
            var holder = RevealHolder(ui, o, "Reveal.HiScore", out panel.Animation);
            // Only handed over here: the holder's player keeps the normal clip as its default, and
            // the panel has the gentle one beside it.
            panel.GentleClip = GentleRevealClip(layout);
            ui.Image(ui.Within(holder, "Trophy", "Reveal.HiScoreIcon", "Reveal.HiScore"), "ui_icon_trophy");
            ui.Label(ui.Fill(holder, "Text"), ui.Text("Reveal.HiScore"), "RevealBig", "Title", bold: true);
            panel.Holder = holder;
            // The big bonus and the new best show in the middle of the screen: the second waits for the first.
            var middle = new List<RevealPanel> { big, panel };
            // Both panels get the very same list, so each also finds itself in it. While the place
            // is taken, the high-score panel does not call Show and its shown flag stays false, so
            // it tries again on the next frame.
            big.SharesPlaceWith = middle;
            panel.SharesPlaceWith = middle;
        }

        private static BonusRevealPanel BonusReveal(Widgets ui, SceneObject canvas, ScoreContainer scores, string name, int every, string font)
        {
            // One name yields several keys: "Bonus5" gives Reveal.Bonus5 for both the box and the
            // caption's text, and Reveal.Bonus5Caption for the caption's box.
            string box = "Reveal." + name;
            var o = ui.Fill(canvas, name + " Reveal");
            var panel = o.AddComponent<BonusRevealPanel>();
            panel.ScoreContainer = scores;
            // Keeps the interval at 1 or more: a layout value of 0 or -5 becomes 1, while 25 stays
            // 25.
            panel.RevealEvery = Math.Max(1, every);
            var holder = RevealHolder(ui, o, box, out panel.Animation);
            var burst = ui.Fill(holder, "Burst");
            ui.Image(burst, "ui_reveal_burst");
            panel.Burst = burst;
            panel.GentleClip = GentleRevealClip(ui.Layout);
            panel.Text = ui.Label(ui.Fill(holder, "Text"), "", font, bold: true);
            ui.Label(ui.Within(holder, "Caption", box + "Caption", box), ui.Text(box), "Body", "Title", bold: true);
            panel.Holder = holder;
            return panel;
        }

        /// <summary>The visible part of a reveal: fades in, stays a moment, fades out and takes itself away.</summary>
        private static SceneObject RevealHolder(Widgets ui, SceneObject panel, string box, out ClipPlayer player)
        {
            var holder = ui.At(panel, "Holder", box);
            holder.AddComponent<CanvasGroup>();
            // This component has the Conceal method that the reveal clips name as their end event,
            // so a holder without it would have nothing to take it away when the clip ends.
            holder.AddComponent<RevealHolder>();
            player = holder.AddComponent<ClipPlayer>();
            player.DefaultClip = RevealClip(ui.Layout);
            return holder;
        }

        /// <summary>
        /// Turns the layout's three durations into key times by adding them up. With a fade-in of
        /// 0.2, a hold of 1 and a fade-out of 0.3, the keys fall at 0, 0.2, 1.2 and 1.5 seconds.
        /// </summary>
        internal static AnimationClip RevealClip(InterfaceLayout layout)
        {
            float fadeIn = layout.RevealFadeIn, hold = layout.RevealHold, fadeOut = layout.RevealFadeOut;
            var clip = new AnimationClip("reveal") { Loop = false };
            clip.WithTrack(TrackProperty.Alpha,
                new Keyframe(0, 0), new Keyframe(fadeIn, 1), new Keyframe(fadeIn + hold, 1), new Keyframe(fadeIn + hold + fadeOut, 0));
            // The method is named through nameof, so renaming Conceal carries over to the clip
            // instead of leaving a dead string.
            clip.WithEventAtEnd(nameof(GUI.RevealHolder.Conceal));
            return clip;
        }

        /// <summary>The reveal with flashing reduced: a slow fade in and out over the same time, never a pop.</summary>
        internal static AnimationClip GentleRevealClip(InterfaceLayout layout)
        {
            float total = layout.RevealFadeIn + layout.RevealHold + layout.RevealFadeOut;
            // Each fade lasts half a second, or a third of the total when that is shorter, which
            // keeps the key times in order. A total of 3 gives keys at 0, 0.5, 2.5 and 3; a total
            // of 0.9 gives 0, 0.3, 0.6 and 0.9.
            float edge = MathF.Min(0.5f, total / 3);
            var clip = new AnimationClip("reveal gently") { Loop = false };
            clip.WithTrack(TrackProperty.Alpha, new Keyframe(0, 0), new Keyframe(edge, 1), new Keyframe(total - edge, 1), new Keyframe(total, 0));
            clip.WithEventAtEnd(nameof(GUI.RevealHolder.Conceal));
            return clip;
        }

        private static IntroTextReveal ComposeIntro(Widgets ui, SceneObject canvas)
        {
            var o = ui.Fill(canvas, "Intro");
            var reveal = o.AddComponent<IntroTextReveal>();
            reveal.Group = o.AddComponent<CanvasGroup>();
            float seconds = ui.Layout.IntroSeconds;
            // As many lines as the texts have, in order; always at least one, so the intro can end.
            for (int i = 0; i == 0 || ui.HasText("Intro." + i); i++)
            {
                // Numbering starts at 0 and the first gap ends it: with Intro.0, Intro.1 and
                // Intro.3 present, Intro.3 is never reached.
                string key = "Intro." + i;
                var line = ui.At(o, "Intro " + i, "Intro.Text");
                ui.Label(line, ui.Text(key), "Intro", bold: true);
                line.AddComponent<CanvasGroup>();
                line.AddComponent<IntroText>();
                // The timer and the fade clip get the same length, so a line's time is up just as
                // it has faded out. Change one and the other must follow.
                line.AddComponent<IntroTextTimer>().Seconds = seconds;
                var fade = line.AddComponent<ClipPlayer>();
                fade.DefaultClip = IntroClip(seconds);
                // The line is switched off below, so its fade starts when the line is activated
                // and not while the scene is being built.
                fade.PlayOnEnable = true;
                line.SetActive(false);
                // The order of adding is the order of the list the reveal works from.
                reveal.Objects.Add(line);
            }
            return reveal;
        }

        private static AnimationClip IntroClip(float seconds)
        {
            // Caps each fade at a quarter of the line's time, so at least half of it is at full
            // strength. With 2 seconds the keys are 0, 0.3, 1.7 and 2; with 0.8 they are 0, 0.2,
            // 0.6 and 0.8.
            float edge = MathF.Min(0.3f, seconds / 4);
            var clip = new AnimationClip("intro line") { Loop = false };
            clip.WithTrack(TrackProperty.Alpha, new Keyframe(0, 0), new Keyframe(edge, 1), new Keyframe(seconds - edge, 1), new Keyframe(seconds, 0));
            return clip;
        }

        private static MainMenuPanel ComposeMainMenu(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            var o = ui.Fill(canvas, "Main Menu");
            ui.Backdrop(o);
            ui.Label(o, "Title", "Menu.Title", "Menu.Title", "Title", "Title", bold: true);
            ui.Label(o, "Subtitle", "Menu.Subtitle", "Menu.Subtitle", "Body", "Muted");

            // The button's own label is taken out and given to the panel below as UsernameText, so
            // the player's name is shown on the button that edits it.
            ui.Button(o, "Name", "Menu.Name", "ui_icon_user", gui.OnUserName, out var nameText);
            ui.Label(o, "Name Hint", "Menu.NameHint", "Menu.NameHint", "Small", "Muted");

            var play = ui.Button(o, ButtonNames.Play, "Menu.Play", "ui_icon_play", "Menu.Play", gui.OnStartGame);
            ui.Button(o, "World Top", "Menu.WorldTop", "ui_icon_trophy", null, gui.OnWorldTop, round: true);
            ui.Button(o, "Tutorial", "Menu.Tutorial", "ui_icon_help", null, gui.OnTutorial, round: true);
            ui.Label(o, "World Top Caption", "Menu.WorldTopCaption", "Menu.WorldTop", "Small", "Muted");
            ui.Label(o, "Tutorial Caption", "Menu.TutorialCaption", "Menu.Tutorial", "Small", "Muted");
            ui.Label(o, "Sound Caption", "Menu.SoundCaption", "Menu.Sound", "Small", "Muted");

            // Added only now, but ahead of the two sound buttons, since their presses are bound to
            // this panel's own methods and not to the GUIManager's.
            var panel = o.AddComponent<MainMenuPanel>();
            panel.DefaultFocus = play;
            panel.ScoreContainer = scores;
            panel.UsernameText = nameText;
            // The button shown while the sound is on turns it off, and the other way round.
            panel.SoundBtnMute = ui.Button(o, "Sound On", "Menu.Sound", "ui_icon_sound_on", null, panel.SoundOff, round: true).SceneObject;
            // Both sound buttons use the box Menu.Sound and lie on top of each other, so only one
            // should be active at a time. Neither is hidden here; the panel holds both objects for
            // that.
            panel.SoundBtnUnmute = ui.Button(o, "Sound Off", "Menu.Sound", "ui_icon_sound_off", null, panel.SoundOn, round: true).SceneObject;
            return panel;
        }

        private static PausePanel ComposePause(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            var o = Card(ui, canvas, "Pause", "Pause", "ui_panel", "CardTitle");
            var panel = o.AddComponent<PausePanel>();
            panel.ScoreContainer = scores;
            panel.PauseScoreText = RunScore(ui, o, "Pause");
            // Resume runs the same OnStartGame as the main menu's Play, so that handler has to
            // serve both a fresh start and a return from pause. Restart has a handler of its own.
            panel.DefaultFocus = ui.Button(o, ButtonNames.Resume, "Pause.Resume", "ui_icon_play", "Pause.Resume", gui.OnStartGame);
            ui.Button(o, ButtonNames.Restart, "Pause.Restart", "ui_icon_restart", "Pause.Restart", gui.OnRestart);
            ui.Button(o, "Menu", "Pause.Menu", "ui_icon_home", "Pause.Menu", gui.OnMainMenu);
            return panel;
        }

        private static GameOverPanel ComposeGameOver(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            var o = Card(ui, canvas, "Game Over", "GameOver", "ui_panel", "Accent");
            var panel = o.AddComponent<GameOverPanel>();
            panel.ScoreContainer = scores;
            panel.GameOverScoreText = RunScore(ui, o, "GameOver");
            panel.BestCaption = ui.Label(o, "Best Caption", "GameOver.BestCaption", "GameOver.Best", "Small", "InkSoft", bold: true, shadow: false);
            // The caption is rewritten each time the panel shows, from BestText or, after a daily
            // run, TodayBestText. Without this copy an ordinary run would blank the caption made
            // above.
            panel.BestText = ui.Text("GameOver.Best");
            panel.BestScoreText = ui.Label(ui.At(o, "Best", "GameOver.Best"), "0", "Score", "CardTitle", bold: true, shadow: false);
            panel.DefaultFocus = ui.Button(o, ButtonNames.Retry, "GameOver.Retry", "ui_icon_play", "GameOver.Retry", gui.OnPlayAgain);
            ui.Button(o, "Menu", "GameOver.Menu", "ui_icon_home", null, gui.OnMainMenu, round: true);
            ui.Button(o, "World Top", "GameOver.WorldTop", "ui_icon_trophy", null, gui.OnWorldTop, round: true);
            return panel;
        }

        /// <summary>A menu card over the dimmed game: backdrop, card and title; layout and texts under the key prefix.</summary>
        internal static SceneObject Card(Widgets ui, SceneObject canvas, string name, string prefix, string sprite, string titleColor)
        {
            // Callers add their panel component to this returned object, so the panel's Show and
            // Hide switch backdrop, card and contents together.
            var o = ui.Fill(canvas, name);
            ui.Backdrop(o);
            ui.Image(o, "Panel", prefix + ".Panel", sprite, preserveAspect: false);
            ui.Label(o, "Title", prefix + ".Title", prefix + ".Title", "Heading", titleColor, bold: true, shadow: false);
            return o;
        }

        /// <summary>The caption and the big number of a card that shows the run's points; returns the number.</summary>
        private static TextLabel RunScore(Widgets ui, SceneObject card, string prefix)
        {
            // The key ending in .Score is used twice, as the caption's text here and as the
            // number's box below; the caption's own box ends in .ScoreCaption.
            ui.Label(card, "Score Caption", prefix + ".ScoreCaption", prefix + ".Score", "Small", "InkSoft", bold: true, shadow: false);
            return ui.Label(ui.At(card, "Score", prefix + ".Score"), "0", "BigScore", "Ink", bold: true, shadow: false);
        }

        private static WorldTopPanel ComposeWorldTop(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            var o = Card(ui, canvas, "World Top", "WorldTop", "ui_panel_wide", "CardTitle");
            ui.Label(o, "Subtitle", "WorldTop.Subtitle", "WorldTop.Subtitle", "Small", "InkSoft", shadow: false);

            var panel = o.AddComponent<WorldTopPanel>();
            panel.ScoreContainer = scores;
            // The arrays must exist before the loop, because Row writes its labels straight into
            // their elements through out parameters.
            panel.NamesText = new TextLabel[3];
            panel.ScoresText = new TextLabel[3];
            for (int i = 0; i < 3; i++)
            {
                // Keys and object names count from 1 while the arrays count from 0: i = 0 fills
                // the first elements from WorldTop.Row1 and WorldTop.Rank1.
                var row = ui.At(o, "Row " + (i + 1), "WorldTop.Row" + (i + 1));
                Row(ui, row, ui.Text("WorldTop.Rank" + (i + 1)), "Ink", out panel.NamesText[i], out panel.ScoresText[i]);
            }
            ui.Image(o, "Line", "WorldTop.Line", null, "Line", preserveAspect: false);
            var you = ui.At(o, "You", "WorldTop.YouRow");
            // The player's own line uses the same columns as the three ranks, so it lines up with
            // them; its labels go to separate fields instead of the arrays.
            Row(ui, you, ui.Text("WorldTop.You"), "CardTitle", out panel.PlayerName, out panel.PlayerScore);

            var best = ui.At(o, "World Best", "WorldTop.WorldBestRow");
            ui.Label(best, ui.Text("WorldTop.WorldBest"), "Small", "InkSoft", TextAlign.Left, bold: true, shadow: false);
            panel.WorldBestText = ui.Label(ui.Fill(best, "Value"), "", "Small", "InkSoft", TextAlign.Right, bold: true, shadow: false);
            // The whole row is handed over as well as its value label, so the panel can switch
            // caption and value together.
            panel.WorldBestRow = best;

            var home = ui.Button(o, "Back", "WorldTop.Back", "ui_icon_home", null, gui.OnMainMenu, round: true);
            panel.DefaultFocus = home;
            // Opened from the game-over card, a back arrow returns to it; the home icon beside it goes to the menu.
            panel.BackToCard = ui.Button(o, ButtonNames.BackToCard, "WorldTop.BackToCard", "ui_icon_back", null, gui.OnGameOverCard, round: true);
            // The same button is both the default focus and Home, so the panel can handle it
            // alongside BackToCard.
            panel.Home = home;
            return panel;
        }

        private static void Row(Widgets ui, SceneObject row, string rank, string color, out TextLabel name, out TextLabel score)
        {
            // The column boxes are shared by every row, and only their X and Y are passed on.
            // Changing one in the layout moves that column in all rows at once.
            var rankColumn = ui.Box("WorldTop.RankColumn");
            var nameColumn = ui.Box("WorldTop.NameColumn");
            var scoreColumn = ui.Box("WorldTop.ScoreColumn");
            ui.Label(ui.Column(row, "Rank", rankColumn.X, rankColumn.Y), rank, "Row", "CardTitle", TextAlign.Left, bold: true, shadow: false);
            // Name and score start empty and are returned for the panel to fill; the rank is fixed
            // here and its label is not kept.
            name = ui.Label(ui.Column(row, "Name", nameColumn.X, nameColumn.Y), "", "Row", color, TextAlign.Left, bold: true, shadow: false);
            score = ui.Label(ui.Column(row, "Score", scoreColumn.X, scoreColumn.Y), "", "Row", color, TextAlign.Right, bold: true, shadow: false);
        }

        private static UserNamePanel ComposeUserName(Widgets ui, SceneObject canvas, GUIManager gui, ScoreContainer scores)
        {
            var o = Card(ui, canvas, "User Name", "UserName", "ui_panel", "CardTitle");
            var hint = ui.Label(o, "Hint", "UserName.Hint", "UserName.Hint", "Small", "InkSoft", shadow: false);

            var fieldObject = ui.At(o, "Field", "UserName.Field");
            ui.Image(fieldObject, null, "Field", preserveAspect: false);
            var field = fieldObject.AddComponent<TextInputField>();
            var text = ui.Label(ui.Fill(fieldObject, "Text"), "", "Button", bold: true);
            var placeholder = ui.Label(ui.Fill(fieldObject, "Placeholder"), ui.Text("UserName.Placeholder"), "Body", "Muted", shadow: false);
            field.TextComponent = text;
            field.Placeholder = placeholder;
            // A letter the fonts cannot draw would show as nothing, in the field and in the menu's name button.
            var display = canvas.Scene.Runtime.Display;
            // A letter must be in NameLetters and also drawable. CanDraw is read at each check, so
            // one assigned later still counts; while there is none, the drawing test passes and
            // NameLetters alone decides.
            field.Accepts = code => NameLetters.Contains(code) && (display.CanDraw?.Invoke(code) ?? true);

            var panel = o.AddComponent<UserNamePanel>();
            panel.ScoreContainer = scores;
            // The very label the field types into, so the panel reads the name from what the field
            // shows.
            panel.NameEntered = text;
            panel.InputField = field;

            panel.Hint = hint;
            // Keeps the ordinary hint text, since the same label is also used to tell why a name
            // was refused.
            panel.HintText = hint.Text;
            panel.Refusals[NameRefusal.TooShort] = ui.Text("UserName.TooShort");
            panel.Refusals[NameRefusal.NothingVisible] = ui.Text("UserName.NothingVisible");
            panel.CannotDrawText = ui.Text("UserName.CannotDraw");
            // One text serves two uses: the entry for this refusal and the panel's own
            // CannotDrawText. NameRefusal.None gets no entry, as it stands for an accepted name.
            panel.Refusals[NameRefusal.CannotDraw] = panel.CannotDrawText;
            panel.Refusals[NameRefusal.HiddenCharacters] = ui.Text("UserName.HiddenCharacters");
            panel.Refusals[NameRefusal.TooManyMarks] = ui.Text("UserName.TooManyMarks");

            // A refused name keeps the panel open, its hint line saying why.
            void Apply()
            {
                // Must come before the check below, which reads the outcome of this attempt from
                // LastRefusal; the other way round it would judge the previous one.
                panel.OnNameChangeApply();
                if (panel.LastRefusal == NameRefusal.None) gui.OnMainMenu();
            }
            // Submitting from the field and pressing Save take the same path, so a refusal holds
            // the panel open either way.
            field.OnSubmit.AddListener(_ => Apply());
            ui.Button(o, "Save", "UserName.Save", null, "UserName.Save", Apply);
            // Goes to the menu without calling Apply, so this button neither checks nor applies
            // what was typed.
            ui.Button(o, "Back", "UserName.Back", "ui_icon_home", "UserName.Back", gui.OnMainMenu);
            return panel;
        }
    }
}
