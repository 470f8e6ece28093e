using System.Globalization;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>
/// A one-line text entry. While focused it takes the frame's typed characters, backspaces and submit key
/// (through the scene's InterfaceEvents). The limit and backspace work on user-perceived characters, so an
/// emoji or a letter with an accent mark is never cut in half.
/// </summary>
public sealed class TextInputField : Component
{
    private string _text = "";
    private TextLabel? _textComponent;
    private TextLabel? _placeholder;
    private char[] _work = new char[32];

    public string Text
    {
        get => _text;
        set => SetText(value ?? "");
    }

    /// <summary>The most characters typing may reach; 0 for no limit. Text set by code is kept whole.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// The most UTF-16 units typing may reach, however few characters they make (marks that stack on one letter,
    /// joiners); 0 for four units a character when there is a character limit, else none.
    /// </summary>
    public int UnitLimit { get; set; }

    private int EffectiveUnitLimit => UnitLimit > 0 ? UnitLimit : CharacterLimit > 0 ? CharacterLimit * 4 : 0;

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Refresh(); }
    }

    /// <summary>A label shown only while the text is empty and the field does not have the keyboard.</summary>
    public TextLabel? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    /// <summary>Which characters typing may add (null: all but control characters); the others are left out as typed.</summary>
    public Func<int, bool>? Accepts { get; set; }

    /// <summary>Raised with the code point of a typed character that Accepts left out.</summary>
    public GameEvent<int> OnRefused { get; } = new();

    public GameEvent<string> OnValueChanged { get; } = new();
    public GameEvent<string> OnSubmit { get; } = new();

    /// <summary>Game time of the last focus or edit; the caret blinks from there.</summary>
    internal double CaretEpoch { get; private set; }

    internal bool CanReact => Interactable && IsActiveAndEnabled && Widgets.GroupsAllowPointer(SceneObject);

    /// <summary>The field of the scene that has the keyboard (one at a time), if it is still on an active object.</summary>
    internal static TextInputField? FocusedIn(Scene scene)
    {
        var f = scene.FocusedField;
        if (f != null && (!f.IsAlive || !f.SceneObject.ActiveInHierarchy || !f.Enabled)) f.DeactivateInputField();
        return scene.FocusedField;
    }

    /// <summary>Takes the keyboard focus (from any other field).</summary>
    public void ActivateInputField()
    {
        // Creation callbacks may not have run yet when a panel focuses its field as it opens.
        if (IsDestroyed || SceneObject == null || !SceneObject.ActiveInHierarchy || !Enabled) return;
        var scene = SceneObject.Scene;
        if (scene.FocusedField != null && scene.FocusedField != this) scene.FocusedField.DeactivateInputField();
        scene.FocusedField = this;
        IsFocused = true;
        Refresh();
        CaretEpoch = SceneObject.Scene.Runtime.Time.TimeAsDouble;
    }

    public void DeactivateInputField()
    {
        IsFocused = false;
        Refresh();
        // A field that never had an object was never focused.
        if (SceneObject?.Scene is { } scene && scene.FocusedField == this) scene.FocusedField = null;
    }

    protected internal override void OnEnabled() => Refresh();
    protected internal override void OnDisabled() => DeactivateInputField();
    protected internal override void OnDestroyed() => DeactivateInputField();

    /// <summary>Appends typed characters, skipping control characters and lone surrogate halves.</summary>
    internal void Type(IReadOnlyList<char> typed)
    {
        if (typed.Count == 0) return;
        int length = _text.Length;
        int unitLimit = EffectiveUnitLimit;
        EnsureWork(length + typed.Count);
        _text.CopyTo(0, _work, 0, length);
        int count = typed.Count;
        for (int i = 0; i < count; i++)
        {
            char c = typed[i];
            int units;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= count || !char.IsLowSurrogate(typed[i + 1])) continue;
                _work[length] = c;
                _work[length + 1] = typed[i + 1];
                i++;
                units = 2;
            }
            else if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            else
            {
                _work[length] = c;
                units = 1;
            }
            if (Accepts != null)
            {
                int code = units == 2 ? char.ConvertToUtf32(_work[length], _work[length + 1]) : _work[length];
                if (!Accepts(code))
                {
                    OnRefused.Invoke(code);
                    continue;
                }
            }
            if (unitLimit > 0 && length + units > unitLimit) break;
            // Counted after appending: a combining mark joins the last character instead of adding one.
            if (CharacterLimit > 0 && CountTextElements(_work.AsSpan(0, length + units)) > CharacterLimit) break;
            length += units;
        }
        if (length != _text.Length) SetText(new string(_work, 0, length));
    }

    /// <summary>Removes whole characters from the end.</summary>
    internal void Erase(int count)
    {
        if (count <= 0 || _text.Length == 0) return;
        var span = _text.AsSpan();
        int length = span.Length;
        for (int n = 0; n < count && length > 0; n++) length = LastTextElementStart(span[..length]);
        SetText(_text[..length]);
    }

    internal void Submit()
    {
        OnSubmit.Invoke(_text);
    }

    private void SetText(string value)
    {
        if (value == _text) return;
        _text = value;
        if (SceneObject != null) CaretEpoch = SceneObject.Scene.Runtime.Time.TimeAsDouble;
        Refresh();
        OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (_textComponent != null) _textComponent.Text = _text;
        // The placeholder steps aside while the field has the keyboard, so the caret never runs through it.
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    private void EnsureWork(int size)
    {
        if (_work.Length < size) _work = new char[Math.Max(size, _work.Length * 2)];
    }

    internal static int CountTextElements(ReadOnlySpan<char> s)
    {
        int n = 0;
        while (!s.IsEmpty)
        {
            s = s[StringInfo.GetNextTextElementLength(s)..];
            n++;
        }
        return n;
    }

    private static int LastTextElementStart(ReadOnlySpan<char> s)
    {
        int i = 0, last = 0;
        while (i < s.Length)
        {
            last = i;
            i += StringInfo.GetNextTextElementLength(s[i..]);
        }
        return last;
    }
}
