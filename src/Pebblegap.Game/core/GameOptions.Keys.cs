using Pebblegap.Engine.Input;

/// <summary>The run's four controls a player can bind a key to.</summary>
public enum BoundControl { Jump, Slide, Throw, Pause }

public sealed partial class GameOptions
{
    public const string KeysKeyPrefix = "keys.";

    public static readonly BoundControl[] Controls = { BoundControl.Jump, BoundControl.Slide, BoundControl.Throw, BoundControl.Pause };

    /// <summary>Keys that keep their own meaning everywhere: the back key, the menus' Enter and Tab, the fullscreen keys.</summary>
    public static readonly KeySet ReservedKeys = KeySet.Of(Key.Escape, Key.Enter, Key.KeypadEnter, Key.Tab, Key.F11, Key.LeftAlt, Key.RightAlt);

    private static string StoreKey(BoundControl control) => KeysKeyPrefix + control.ToString().ToLowerInvariant();

    public static KeySet DefaultKeys(BoundControl control) => control switch
    {
        BoundControl.Jump => KeyBindings.DefaultJump,
        BoundControl.Slide => KeyBindings.DefaultSlide,
        BoundControl.Throw => KeyBindings.DefaultThrow,
        _ => KeyBindings.DefaultPause,
    };

    /// <summary>The keys bound to the control: the stored ones ("Space Up W"), or its defaults if none are stored or none can be read.</summary>
    public KeySet KeysOf(BoundControl control)
    {
        var text = Settings.GetString(StoreKey(control), "");
        var set = KeySet.Empty;
        foreach (var name in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && !ReservedKeys.Contains(key)) set = set.With(key);
        return set.IsEmpty ? DefaultKeys(control) : set;
    }

    /// <summary>The control another than this one already has the key on, if any.</summary>
    public BoundControl? ControlUsing(Key key, BoundControl except)
    {
        foreach (var other in Controls)
            if (other != except && KeysOf(other).Contains(key)) return other;
        return null;
    }

    /// <summary>
    /// Binds the key to the control alone (its other keys let go). Refused, and nothing changes, for a key the menus keep
    /// or one another control has; the refusal says which.
    /// </summary>
    public BindResult Bind(BoundControl control, Key key)
    {
        if (key == Key.None || ReservedKeys.Contains(key)) return new BindResult(false, null);
        if (ControlUsing(key, control) is { } other) return new BindResult(false, other);
        Settings.SetString(StoreKey(control), key.ToString());
        Settings.Save();
        ApplyBindings();
        Changed.Invoke();
        return new BindResult(true, null);
    }

    public void ResetKeys()
    {
        foreach (var control in Controls) Settings.DeleteKey(StoreKey(control));
        Settings.Save();
        ApplyBindings();
        Changed.Invoke();
    }

    /// <summary>Hands the bound keys to the input, where the backend reads them.</summary>
    public void ApplyBindings()
    {
        var bindings = _runtime.Input.Bindings;
        bindings.Jump = KeysOf(BoundControl.Jump);
        bindings.Slide = KeysOf(BoundControl.Slide);
        bindings.Throw = KeysOf(BoundControl.Throw);
        bindings.Pause = KeysOf(BoundControl.Pause);
    }

    /// <summary>A key as the options show it: "SPACE", "W", "5", "PAD 5", "L SHIFT".</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "PAD " + (char)('0' + (key - Key.Keypad0)),
        Key.KeypadEnter => "PAD ENTER",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        Key.Backspace => "BKSP",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The control's keys as the options show them: "SPACE / UP / W" (Space and the arrows first).</summary>
    public string KeysText(BoundControl control) => string.Join(" / ", OrderedKeys(control).Select(KeyName));

    /// <summary>The control's first key, as a hint names it: "SPACE", or "J" once Jump is bound to J.</summary>
    public string FirstKeyName(BoundControl control) => KeyName(OrderedKeys(control).First());

    private IEnumerable<Key> OrderedKeys(BoundControl control) =>
        KeysOf(control).Keys().OrderBy(k => k is >= Key.Space and <= Key.Right ? k - Key.Space : 100);
}

/// <summary>Whether a key was bound; when it was not because another control has it, which one.</summary>
public readonly record struct BindResult(bool Bound, BoundControl? TakenBy);
