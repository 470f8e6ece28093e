/*
 * Checks how a text field takes typed input: limits in characters and in UTF-16 units, deletion,
 * focus, its events and its placeholder. NameForm builds a field with a text label, a hint and a
 * separate button, and returns them in a Form along with logs of the change and submit events.
 * Text and backspaces are queued on the host and reach the field at the next step, and only while
 * it has focus, so tests activate or click the field before they type.
 */
using Pebblegap.Engine.Interface;

namespace Pebblegap.Engine.Tests.Interface;

public class TextInputFieldTests
{
    /// <summary>
    /// The widgets are assigned by NameForm's build callback, and the two lists grow as the field
    /// raises its events, in the order they were raised.
    /// </summary>
    private sealed class Form
    {
        public InterfaceFixture Ui = null!;
        public TextInputField Field = null!;
        public TextLabel Shown = null!;
        public TextLabel Placeholder = null!;
        public readonly List<string> Changes = new();
        public readonly List<string> Submits = new();
    }

    /// <summary>
    /// A limit of 0 means no character limit.
    /// </summary>
    private static Form NameForm(int limit = 0)
    {
        var form = new Form();
        form.Ui = new InterfaceFixture(f =>
        {
            var rect = f.Place("Name", 640, 400, 400, 60);
            rect.SceneObject.AddComponent<UIImage>();
            form.Field = rect.SceneObject.AddComponent<TextInputField>();
            form.Field.CharacterLimit = limit;
            var text = InterfaceFixture.Place("Text", rect.SceneObject, 200, 30, 380, 50);
            form.Shown = text.SceneObject.AddComponent<TextLabel>();
            var hint = InterfaceFixture.Place("Hint", rect.SceneObject, 200, 30, 380, 50);
            form.Placeholder = hint.SceneObject.AddComponent<TextLabel>();
            form.Placeholder.Text = "Your name";
            form.Field.TextComponent = form.Shown;
            form.Field.Placeholder = form.Placeholder;
            // Both logs are attached while the scene is built, before any typing, so no event can
            // be missed.
            form.Field.OnValueChanged.AddListener(form.Changes.Add);
            form.Field.OnSubmit.AddListener(form.Submits.Add);
            // Gives the focus test something else to click.
            f.AddButton("Ok", 640, 200);
        });
        return form;
    }

    /// <summary>
    /// One call is one frame of input, so however long the text is, the field takes it in a single
    /// update.
    /// </summary>
    private static void TypeFrame(Form form, string text)
    {
        form.Ui.Host.Type(text);
        form.Ui.Host.Step();
    }

    [Theory]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(2, "a\U0001F600b", "a\U0001F600")]         // an emoji is one character and is never split
    [InlineData(1, "\U0001F600\U0001F601", "\U0001F600")]
    [InlineData(2, "e\u0301xy", "e\u0301x")]               // a combining accent joins its letter
    [InlineData(2, "ab\u0301c", "ab\u0301")]               // ...even once the limit is reached
    [InlineData(0, "a\u0007b\nc\td\r", "abcd")]           // control characters are ignored
    public void Typing_stops_at_the_limit_counting_whole_characters(int limit, string typed, string expected)
    {
        var form = NameForm(limit);
        form.Field.ActivateInputField();
        TypeFrame(form, typed);
        // A second frame of typing shows that the limit holds across frames: a full field takes
        // nothing more, while the unlimited one gains the letters.
        TypeFrame(form, "zz");
        if (limit == 0) expected += "zz";
        Assert.Equal(expected, form.Field.Text);
        Assert.Equal(expected, form.Shown.Text);
    }

    [Theory]
    [InlineData(3, 0, 12)]   // four units a character when only the character limit is set
    [InlineData(3, 5, 5)]
    public void Marks_and_joiners_on_one_character_stop_at_the_unit_cap(int limit, int unitLimit, int units)
    {
        var form = NameForm(limit);
        form.Field.UnitLimit = unitLimit;
        form.Field.ActivateInputField();
        // The accents all join the "e" into one character, so the character limit alone would
        // never stop them. With a limit of 3 and no unit limit the cap is 3 * 4 = 12 units: the
        // "e" and 11 accents.
        TypeFrame(form, "e" + new string('\u0301', 20_000) + "xy");
        Assert.Equal("e" + new string('\u0301', units - 1), form.Field.Text);

        // Emptying the text from code leaves the focus in place, so the next frame can type
        // straight away.
        form.Field.Text = "";
        // Joiners bind all these emoji into one character. Each emoji takes two units and each
        // joiner one, so the cap may fall inside a pair; the checks ask for a length within the
        // cap and no half pair at the end.
        TypeFrame(form, "\U0001F469" + string.Concat(Enumerable.Repeat("\u200D\U0001F469", 5_000)));
        Assert.InRange(form.Field.Text.Length, 1, units);
        Assert.False(char.IsHighSurrogate(form.Field.Text[^1]));
    }

    [Fact]
    public void Lone_surrogate_halves_are_dropped()
    {
        // Built here: a theory's data would not carry a lone surrogate through intact.
        var form = NameForm();
        form.Field.ActivateInputField();
        // Covers a high half before a letter, a low half alone and a high half at the end of a
        // frame. The next frame opens with a low half, which must not pair up with the one before
        // it.
        TypeFrame(form, "a" + '\uD83D' + "b" + '\uDE00' + "c" + '\uD83D');
        TypeFrame(form, '\uDE00' + "d");
        Assert.Equal("abcd", form.Field.Text);
    }

    [Fact]
    public void Backspace_removes_whole_characters()
    {
        var form = NameForm();
        form.Field.ActivateInputField();
        // Five characters in many more units: a, b, an emoji, an accented e, and two emoji held
        // together by a joiner. Five backspaces must therefore empty the field.
        TypeFrame(form, "ab\U0001F600e\u0301\U0001F469\u200D\U0001F4BB");
        var steps = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            form.Ui.Host.Backspace();
            form.Ui.Host.Step();
            steps.Add(form.Field.Text);
        }
        Assert.Equal(["ab\U0001F600e\u0301", "ab\U0001F600", "ab", "a", ""], steps);
        // Backspacing an empty field is harmless, even several times in one frame.
        form.Ui.Host.Backspace(3);
        form.Ui.Host.Step();
        Assert.Equal("", form.Field.Text);
    }

    [Fact]
    public void A_click_focuses_the_field_and_a_click_elsewhere_lets_it_go()
    {
        var form = NameForm();
        // Text typed while nothing has focus is dropped, not kept for the field that is focused
        // later.
        TypeFrame(form, "ignored");
        Assert.Equal("", form.Field.Text);

        form.Ui.ClickCanvas(640, 400);
        Assert.True(form.Field.IsFocused);
        TypeFrame(form, "Ada");
        Assert.Equal("Ada", form.Field.Text);

        form.Ui.ClickCanvas(640, 200); // on the button
        Assert.False(form.Field.IsFocused);
        TypeFrame(form, "x");
        Assert.Equal("Ada", form.Field.Text);

        form.Ui.ClickCanvas(640, 400);
        form.Ui.ClickCanvas(100, 650); // on nothing at all
        Assert.False(form.Field.IsFocused);
    }

    [Fact]
    public void Events_and_placeholder_follow_the_text_and_submit_sends_it()
    {
        var form = NameForm(limit: 4);
        Assert.True(form.Placeholder.Enabled);
        form.Field.ActivateInputField();
        TypeFrame(form, "Bo");
        Assert.False(form.Placeholder.Enabled);
        form.Ui.Host.Backspace(2);
        form.Ui.Host.Step();
        // Empty again, but the field has the keyboard: the placeholder stays away from the caret until it lets go.
        Assert.False(form.Placeholder.Enabled);
        form.Field.DeactivateInputField();
        Assert.True(form.Placeholder.Enabled);
        form.Field.ActivateInputField();
        TypeFrame(form, "Kim!!"); // one frame, one change, cut at the limit
        // Submit is held down for this one frame only; leaving the hook set would press it again
        // in every later frame.
        form.Ui.Host.BeforeFrame = r => r.Input.SubmitPressed = true;
        form.Ui.Host.Step();
        form.Ui.Host.BeforeFrame = null;

        // Two backspaces in one frame make one change, so "B" is never reported. Letting go of the
        // field earlier sent no submit, as the single entry in the other log shows.
        Assert.Equal(["Bo", "", "Kim!"], form.Changes);
        Assert.Equal(["Kim!"], form.Submits);
    }

    [Fact]
    public void Only_one_field_has_the_keyboard()
    {
        TextInputField first = null!, second = null!;
        var ui = new InterfaceFixture(f =>
        {
            first = f.Place("First", 640, 500, 300, 60).SceneObject.AddComponent<TextInputField>();
            second = f.Place("Second", 640, 300, 300, 60).SceneObject.AddComponent<TextInputField>();
        });
        first.ActivateInputField();
        second.ActivateInputField();
        // Focus moves at once, with no frame between the two calls.
        Assert.False(first.IsFocused);
        ui.Host.Type("hi");
        ui.Host.Step();
        Assert.Equal(("", "hi"), (first.Text, second.Text));

        // A field on an object that is hidden loses the keyboard.
        second.SceneObject.SetActive(false);
        // Hidden and shown again with no frame between, so the focus must be dropped by the hiding
        // itself, and showing the object must not bring it back.
        second.SceneObject.SetActive(true);
        ui.Host.Type("!");
        ui.Host.Step();
        Assert.Equal("hi", second.Text);
    }
}
