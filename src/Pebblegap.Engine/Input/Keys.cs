namespace Pebblegap.Engine.Input;

/// <summary>The keyboard's keys, as the game names them; a backend maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter,
}

/// <summary>A set of keys, by value (no allocation): what is held, what went down, what is bound to a control.</summary>
public readonly record struct KeySet(ulong Low, ulong High)
{
    public static KeySet Empty => default;

    public static KeySet Of(params Key[] keys)
    {
        var set = Empty;
        foreach (var key in keys) set = set.With(key);
        return set;
    }

    public bool IsEmpty => Low == 0 && High == 0;

    public bool Contains(Key key)
    {
        int k = (int)key;
        if (key == Key.None || k >= 128) return false;
        return k < 64 ? (Low & (1UL << k)) != 0 : (High & (1UL << (k - 64))) != 0;
    }

    public KeySet With(Key key)
    {
        int k = (int)key;
        if (key == Key.None || k >= 128) return this;
        return k < 64 ? this with { Low = Low | (1UL << k) } : this with { High = High | (1UL << (k - 64)) };
    }

    public bool Overlaps(KeySet other) => (Low & other.Low) != 0 || (High & other.High) != 0;

    public static KeySet operator |(KeySet a, KeySet b) => new(a.Low | b.Low, a.High | b.High);

    /// <summary>The keys in the set, in the enum's order.</summary>
    public IEnumerable<Key> Keys()
    {
        for (int k = 1; k < 128; k++)
            if (Contains((Key)k)) yield return (Key)k;
    }
}

/// <summary>
/// Which keys make the run's four controls. A backend reads them every frame; the game sets them from its options.
/// The menus' own keys (arrows, Tab, Enter, Space, Escape) are the backend's and are not bound here.
/// </summary>
public sealed class KeyBindings
{
    public static readonly KeySet DefaultJump = KeySet.Of(Key.Space, Key.Up, Key.W);
    public static readonly KeySet DefaultSlide = KeySet.Of(Key.Down, Key.S);
    public static readonly KeySet DefaultThrow = KeySet.Of(Key.E, Key.X);
    public static readonly KeySet DefaultPause = KeySet.Of(Key.P);

    public KeySet Jump { get; set; } = DefaultJump;
    public KeySet Slide { get; set; } = DefaultSlide;
    public KeySet Throw { get; set; } = DefaultThrow;
    public KeySet Pause { get; set; } = DefaultPause;
}
