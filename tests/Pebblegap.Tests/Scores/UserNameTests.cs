/*
 * Drives the name panel in a headless game session, from typing to the stored setting. Each test
 * starts with OpenPanel, which stores an earlier name, opens the panel and empties the field. Text
 * typed through the host is filtered on its way in and needs a frame to arrive; setting
 * InputField.Text skips that filter and so reaches the checks made on saving. Results are read
 * from the score container, the saved settings and the panel's hint.
 */
using GUI;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Storage;
using Pebblegap.Protocol;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Scores
{
    public class UserNameTests
    {
        /// <summary>
        /// Also the sign of a refusal: a refused name leaves this one in place, so no case may type
        /// it as a new name.
        /// </summary>
        private const string Earlier = "CHAMP";

        private static GameSession OpenPanel()
        {
            // The name has to be in the settings before the session starts, since the session is
            // given them at its start.
            var snapshot = new SettingsSnapshot();
            snapshot.Strings["PlayerName"] = Earlier;
            var session = GameSession.Start(settings: new MemorySettingsBackend(snapshot));
            session.Press("Name");
            Assert.Equal(GameState.UserName, session.State);
            // The field opens holding the name in use; the player erases it to type another.
            Assert.Equal(Earlier, session.Find<UserNamePanel>()!.InputField.Text);
            // One backspace for each character; the frame that follows lets the field take them.
            session.Host.Backspace(Earlier.Length);
            session.Frames(1);
            Assert.Equal("", session.Find<UserNamePanel>()!.InputField.Text);
            return session;
        }

        /// <summary>
        /// Spaces, commas, colons and semicolons are dropped and a hyphen is kept. What is left
        /// needs at least two visible characters: "a;b" just passes as AB, while "  a  " comes down
        /// to one and is refused.
        /// </summary>
        [Theory]
        [InlineData("ab cd", "ABCD")]
        [InlineData("a", Earlier)]
        [InlineData("  a  ", Earlier)]
        [InlineData("a;b", "AB")]
        [InlineData("x-men 2", "X-MEN2")]
        [InlineData("a,b:c;d e", "ABCDE")]
        [InlineData("", Earlier)]
        [InlineData(" ; : , ", Earlier)]
        [InlineData("ábc日本", "ÁBC")]                                // letters the font cannot draw are left out as typed
        [InlineData("\u200B\u200B\u200B", Earlier)]                  // zero-width spaces only
        [InlineData("a\u200B\u200C\uFEFF", Earlier)]                 // one letter that shows
        [InlineData("\u202E\u2066\u200F", Earlier)]                  // direction controls only
        [InlineData("\u3164\u3164\u00A0\u2800", Earlier)]           // blank letters and spaces
        [InlineData("\U0001F600", Earlier)]                           // one emoji is one character
        [InlineData("\U0001F600\U0001F600", Earlier)]
        [InlineData("a\u200Db", "AB")]                               // the hidden joiner is left out as typed
        public void Typed_names_are_cleaned_capitalised_and_refused_when_too_short(string typed, string expected)
        {
            var session = OpenPanel();
            session.Host.Type(typed);
            // The typed text reaches the field during this frame, so it must run before Save is
            // pressed.
            session.Frames(1);

            session.Press("Save");

            Assert.Equal(expected, session.ScoreContainer.PlayerName);
            // A refused name keeps the panel open to say why.
            Assert.Equal(expected == Earlier ? GameState.UserName : GameState.MainMenu, session.State);
        }

        [Fact]
        public void The_field_takes_the_keyboard_and_stops_at_the_maximum_length()
        {
            var session = OpenPanel();
            var panel = session.Find<UserNamePanel>()!;
            // OpenPanel never clicks the field, so the focus comes from opening the panel.
            Assert.True(panel.InputField.IsFocused);

            // Only the first 12 of the 26 letters make the name.
            session.Host.Type("abcdefghijklmnopqrstuvwxyz");
            session.Frames(1);
            session.Press("Save");

            Assert.Equal("ABCDEFGHIJKL", session.ScoreContainer.PlayerName);
        }

        [Fact]
        public void A_text_still_too_long_after_cleaning_is_cut_before_capitalising()
        {
            var session = OpenPanel();
            var panel = session.Find<UserNamePanel>()!;
            // Set directly, since typing would stop at the maximum length. Without its spaces the
            // text still has 16 letters, and the first 12 give THEQUICKBROW.
            panel.InputField.Text = "the quick brown fox";

            panel.OnNameChangeApply();
            // Applying again must leave the same name.
            panel.OnNameChangeApply();

            Assert.Equal("THEQUICKBROW", session.ScoreContainer.PlayerName);
        }

        [Fact]
        public void The_new_name_shows_in_the_menu_and_is_stored_at_once()
        {
            var session = OpenPanel();
            session.Host.Type("zed");
            session.Frames(1);
            session.Press("Save");

            var menu = session.Find<MainMenuPanel>()!;
            Assert.Equal("ZED", menu.UsernameText.Text);
            // Quitting now, or opening the tutorial, keeps it.
            Assert.Equal("ZED", session.Settings.Saved.Strings["PlayerName"]);

            // Starting and ending a run must not bring the earlier name back into the settings.
            session.Gui.OnStartGame();
            session.Frames(1);
            session.Game.GameOver();

            Assert.Equal("ZED", session.Settings.Saved.Strings["PlayerName"]);
        }

        [Fact]
        public void Enter_applies_the_name_too()
        {
            var session = OpenPanel();
            session.Host.Type("rex");
            session.Frames(1);
            // Set from BeforeFrame so that the key is down when the frame reads its input. The
            // hook is removed afterwards, or each later frame would press Enter again.
            session.Host.BeforeFrame = runtime => runtime.Input.SubmitPressed = true;
            session.Frames(1);
            session.Host.BeforeFrame = null;

            Assert.Equal("REX", session.ScoreContainer.PlayerName);
        }
    
        /// <summary>
        /// Both counts exceed the field's length, so they must end in the same text.
        /// </summary>
        [Theory]
        [InlineData(20_000)]
        [InlineData(30)]
        public void Marks_stacked_on_one_letter_fill_the_field_only_to_the_name_s_length_and_make_no_name(int marks)
        {
            var session = OpenPanel();
            var panel = session.Find<UserNamePanel>()!;
            session.Host.Type("e" + new string('\u0301', marks) + "x");
            session.Frames(1);

            // Each mark counts towards the length: the e and MaxLength - 1 marks fill the field,
            // and the x typed last finds no room.
            Assert.Equal("e" + new string('\u0301', panel.MaxLength - 1), panel.InputField.Text);
            session.Press("Save");
            Assert.Equal(Earlier, session.ScoreContainer.PlayerName);
            // The refusal must leave the stored name alone as well as the one in use.
            Assert.Equal(Earlier, session.Settings.Saved.Strings["PlayerName"]);
        }

        [Theory]
        [InlineData("ab", NameRefusal.None)]
        [InlineData("a", NameRefusal.TooShort)]
        [InlineData("e\u0301\u0301\u200B", NameRefusal.TooShort)]
        [InlineData(" ;\u200B\u202E ", NameRefusal.NothingVisible)]
        [InlineData("A\u200DB", NameRefusal.HiddenCharacters)]
        [InlineData("AB\u202E", NameRefusal.HiddenCharacters)]
        [InlineData("e\u0301\u0301\u0301x", NameRefusal.TooManyMarks)]
        [InlineData("", NameRefusal.NothingVisible)]
        [InlineData("中文", NameRefusal.CannotDraw)]
        [InlineData("ab😀", NameRefusal.CannotDraw)]
        [InlineData("Ωμέγα Жук", NameRefusal.None)]
        // In the Cyrillic and Latin blocks, but not in the shipped face: they would draw blank.
        [InlineData("Ab\u0526", NameRefusal.CannotDraw)]
        [InlineData("Ab\u1EFC", NameRefusal.CannotDraw)]
        public void A_refused_name_says_why(string typed, NameRefusal why)
        {
            var session = OpenPanel();
            var panel = session.Find<UserNamePanel>()!;

            // The same text is judged twice, by CheckName directly and then through the field and
            // apply, and both must give the same reason.
            Assert.Equal(why, panel.CheckName(typed).Refusal);
            // Typing would leave out some of these characters before the check could see them, so
            // the text is set directly.
            panel.InputField.Text = typed;
            panel.OnNameChangeApply();
            Assert.Equal(why, panel.LastRefusal);

            // The hint line says why in words, and the rules come back as soon as the player types again.
            var hint = panel.Hint!;
            if (why == NameRefusal.None) Assert.Equal(panel.HintText, hint.Text);
            else
            {
                // Refusals is looked up by the reason, so each reason that can be given here needs
                // its own text there.
                Assert.Equal(panel.Refusals[why], hint.Text);
                Assert.Equal(panel.RefusalColor, hint.Color);
                // A single typed character is enough to bring the rules back, whether or not the
                // name would now pass.
                session.Host.Type("x");
                session.Frames(1);
                Assert.Equal(panel.HintText, hint.Text);
            }
        }

        [Fact]
        public void A_letter_the_fonts_cannot_draw_is_left_out_as_it_is_typed_and_the_hint_says_why()
        {
            var session = OpenPanel();
            // As the desktop says of its fonts: no CJK.
            session.Runtime.Display.CanDraw = code => code < 0x3000;
            var panel = session.Find<UserNamePanel>()!;

            // The middle character is U+65E5, above the 0x3000 limit set on the display. The c
            // after it still goes in, so one bad character does not end the typing.
            session.Host.Type("ab日c");
            session.Frames(1);

            Assert.Equal("abc", panel.InputField.Text);
            // The hint stays although a drawable letter followed in the same typing.
            Assert.Equal(panel.CannotDrawText, panel.Hint!.Text);
            session.Press("Save");
            Assert.Equal("ABC", session.ScoreContainer.PlayerName);
        }

        [Fact]
        public void The_placeholder_steps_aside_while_the_field_has_the_keyboard()
        {
            var session = OpenPanel();
            var field = session.Find<UserNamePanel>()!.InputField;
            Assert.True(field.IsFocused);
            // The field is empty here, so it is the focus and not any text that hides the
            // placeholder; giving up the keyboard alone brings it back.
            Assert.Equal("", field.Text);
            Assert.False(field.Placeholder!.Enabled);
            field.DeactivateInputField();
            Assert.True(field.Placeholder.Enabled);
        }
}
}
