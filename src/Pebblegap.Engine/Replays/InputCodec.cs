/*
 * Stores per-frame input as a stream of changes and plays it back. Write snapshots the InputState
 * into an InputFrame, compares it with the frame before and codes only the parts that differ.
 * Reading goes through Begin, then Read for each frame in rising order, then CheckEnd; Frame holds
 * the result, which ApplyTo can put into the engine's input. Both directions must handle the parts
 * in the same order and update the same state, since later codes build on the previous frame, the
 * last touch and the position channels. That state is shared, so one codec serves one stream at a
 * time.
 */
using System.Numerics;
using Pebblegap.Engine.Input;

namespace Pebblegap.Engine.Replays;

/// <summary>One frame's input as the game saw it, in arrays that grow rarely.</summary>
internal sealed class InputFrame
{
    /// <summary>
    /// These bits are written to the stream as they are, so changing a value changes what existing
    /// codes mean. Read refuses any bit outside AllFlags.
    /// </summary>
    public const byte Held = 1, Back = 8, FocusLost = 16, Submit = 32;
    public const byte AllFlags = Held | Back | FocusLost | Submit;

    /// <summary>
    /// Only the first TouchCount entries count; what lies beyond is left from earlier frames. Typed
    /// and Buttons work the same way with their own counts.
    /// </summary>
    public Touch[] Touches = new Touch[10];
    public int TouchCount;
    /// <summary>
    /// Clear sets the same position, so writer and reader start from an equal pointer and a first
    /// frame at (-1, -1) codes no move.
    /// </summary>
    public Vector2 Pointer = new(-1, -1);
    public byte Flags;
    public char[] Typed = new char[16];
    public int TypedCount;
    public int Backspaces;
    public PointerButton[] Buttons = new PointerButton[4];
    public int ButtonCount;
    public InputCommands Commands;

    public void Clear()
    {
        ButtonCount = 0;
        Commands = InputCommands.None;
        TouchCount = 0;
        Pointer = new Vector2(-1, -1);
        Flags = 0;
        TypedCount = 0;
        Backspaces = 0;
    }

    public void CopyFrom(InputState input)
    {
        // Frames are reused, so each count goes back to zero before its list is filled again.
        TouchCount = 0;
        for (int i = 0; i < input.TouchCount; i++) AddTouch(input.GetTouch(i));
        Pointer = input.PointerPosition;
        Flags = (byte)((input.PointerHeld ? Held : 0) | (input.BackKeyDown ? Back : 0) | (input.FocusLost ? FocusLost : 0)
            | (input.SubmitPressed ? Submit : 0));
        ButtonCount = 0;
        var buttons = input.PointerButtons;
        for (int i = 0; i < buttons.Count; i++) AddButton(buttons[i]);
        Commands = input.Commands;
        TypedCount = 0;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++) AddTyped(typed[i]);
        Backspaces = input.BackspaceCount;
    }

    /// <summary>Writes the whole frame into the engine's input, replacing what the host put there.</summary>
    public void ApplyTo(InputState input)
    {
        // Touches, buttons and typed characters are added one at a time below, so the clearing has
        // to come first.
        input.ClearFrame();
        for (int i = 0; i < TouchCount; i++) input.AddTouch(Touches[i]);
        input.PointerPosition = Pointer;
        input.PointerHeld = (Flags & Held) != 0;
        for (int i = 0; i < ButtonCount; i++) input.AddPointerButton(Buttons[i].Down, Buttons[i].Position);
        input.Commands = Commands;
        input.BackKeyDown = (Flags & Back) != 0;
        input.FocusLost = (Flags & FocusLost) != 0;
        input.SubmitPressed = (Flags & Submit) != 0;
        for (int i = 0; i < TypedCount; i++) input.AddTyped(Typed[i]);
        input.BackspaceCount = Backspaces;
    }

    public void AddTouch(in Touch touch)
    {
        // Doubles when full, 10 to 20 to 40, and keeps the larger array for later frames, so
        // growth soon stops.
        if (TouchCount == Touches.Length) Array.Resize(ref Touches, Touches.Length * 2);
        Touches[TouchCount++] = touch;
    }

    public void AddButton(in PointerButton button)
    {
        if (ButtonCount == Buttons.Length) Array.Resize(ref Buttons, Buttons.Length * 2);
        Buttons[ButtonCount++] = button;
    }

    public bool SameButtons(InputFrame other)
    {
        if (ButtonCount != other.ButtonCount) return false;
        for (int i = 0; i < ButtonCount; i++)
            if (Buttons[i].Down != other.Buttons[i].Down || !SameBits(Buttons[i].Position, other.Buttons[i].Position)) return false;
        return true;
    }

    public void AddTyped(char c)
    {
        if (TypedCount == Typed.Length) Array.Resize(ref Typed, Typed.Length * 2);
        Typed[TypedCount++] = c;
    }

    /// <summary>
    /// Compares slot by slot, so the same touches in another order count as a change. WriteTouches
    /// relies on the same pairing by index.
    /// </summary>
    public bool SameTouches(InputFrame other)
    {
        if (TouchCount != other.TouchCount) return false;
        for (int i = 0; i < TouchCount; i++)
        {
            ref var a = ref Touches[i];
            ref var b = ref other.Touches[i];
            if (a.Id != b.Id || a.Phase != b.Phase || a.FromKey != b.FromKey || !SameBits(a.Position, b.Position)) return false;
        }
        return true;
    }

    /// <summary>
    /// The spans stop at the counts, so leftover characters beyond them don't matter.
    /// </summary>
    public bool SameTyped(InputFrame other) =>
        TypedCount == other.TypedCount && Typed.AsSpan(0, TypedCount).SequenceEqual(other.Typed.AsSpan(0, other.TypedCount));

    /// <summary>
    /// Compares bits rather than values. With ==, a NaN position would count as changed in every
    /// frame, and a step from 0 to -0 would go unrecorded.
    /// </summary>
    public static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}

/// <summary>
/// Codes the input as changes: a record for each frame that differs from the one before it. A record is a varint of
/// the frames skipped since the last record, a byte saying which parts changed, then those parts in order: the
/// touches, the pointer's position, the held and key flags, the typed text, the backspace count, the pointer button
/// presses and releases, the keyboard commands.
/// </summary>
internal sealed class InputCodec
{
    public const byte TouchesChanged = 1, PointerMoved = 2, FlagsChanged = 4, TypedChanged = 8, BackspacesChanged = 16,
        ButtonsChanged = 32, CommandsChanged = 64;
    /// <summary>
    /// Read refuses bits outside this set, so a new part must be added here as well as in Write and
    /// Read.
    /// </summary>
    private const byte AllParts = TouchesChanged | PointerMoved | FlagsChanged | TypedChanged | BackspacesChanged | ButtonsChanged | CommandsChanged;
    /// <summary>
    /// These share a byte with the touch phase, which has the low three bits, so they start at 8.
    /// </summary>
    private const byte SameId = 8, SamePosition = 16, FromKey = 32;
    private const byte ButtonDown = 1, AtPointer = 2;
    private const int MaxButtons = 256;
    private const float PositionGrid = 16;  // positions on a 1/16-pixel grid code as steps
    private const int MaxTouches = 64;
    private const int MaxTyped = 4096;

    /// <summary>
    /// The two frames trade places after each record, which avoids allocating: one holds the last
    /// frame, the other is scratch space with old contents.
    /// </summary>
    private InputFrame _previous = new();
    private InputFrame _current = new();
    /// <summary>
    /// Starts at -1 so that a record for frame 0 has a gap of 0.
    /// </summary>
    private int _lastRecord = -1;
    /// <summary>
    /// The last touch coded, in whichever record that was. New ids are coded as the difference from
    /// it, and its position is the reference for a touch without a counterpart in the previous
    /// frame.
    /// </summary>
    private int _lastTouchId;
    private Vector2 _lastTouchPosition;
    private GridChannel _touchX, _touchY, _pointerX, _pointerY;

    public ByteSink Sink { get; } = new();

    /// <summary>The frame most recently written or read.</summary>
    public InputFrame Frame => _previous;

    public void Clear()
    {
        Sink.Clear();
        _previous.Clear();
        _current.Clear();
        _lastRecord = -1;
        _lastTouchId = 0;
        _lastTouchPosition = default;
        _touchX.Reset();
        _touchY.Reset();
        _pointerX.Reset();
        _pointerY.Reset();
    }

    // ---- writing ----

    public void Write(int frame, InputState input)
    {
        var now = _current;
        var before = _previous;
        now.CopyFrom(input);
        byte parts = 0;
        if (!now.SameTouches(before)) parts |= TouchesChanged;
        if (!InputFrame.SameBits(now.Pointer, before.Pointer)) parts |= PointerMoved;
        if (now.Flags != before.Flags) parts |= FlagsChanged;
        if (!now.SameTyped(before)) parts |= TypedChanged;
        if (now.Backspaces != before.Backspaces) parts |= BackspacesChanged;
        if (!now.SameButtons(before)) parts |= ButtonsChanged;
        if (now.Commands != before.Commands) parts |= CommandsChanged;
        // A frame equal to the one before writes nothing; the gap in the next record accounts for
        // it.
        if (parts != 0)
        {
            var sink = Sink;
            // After a record for frame 4, one for frame 7 writes 7 - 4 - 1 = 2 skipped frames. The
            // gap is unsigned, so frames must come in rising order.
            sink.Varint((ulong)(frame - _lastRecord - 1));
            _lastRecord = frame;
            sink.Byte(parts);
            if ((parts & TouchesChanged) != 0) WriteTouches(now, before);
            // The pointer goes before the buttons, because a button at the pointer is restored
            // from the pointer already read.
            if ((parts & PointerMoved) != 0)
            {
                _pointerX.Write(sink, now.Pointer.X, PositionGrid);
                _pointerY.Write(sink, now.Pointer.Y, PositionGrid);
            }
            if ((parts & FlagsChanged) != 0) sink.Byte(now.Flags);
            if ((parts & TypedChanged) != 0)
            {
                sink.Varint((ulong)now.TypedCount);
                for (int i = 0; i < now.TypedCount; i++) sink.Varint(now.Typed[i]);
            }
            // The varint is unsigned, so a negative count is written as 0.
            if ((parts & BackspacesChanged) != 0) sink.Varint((ulong)Math.Max(0, now.Backspaces));
            if ((parts & ButtonsChanged) != 0)
            {
                sink.Varint((ulong)now.ButtonCount);
                for (int i = 0; i < now.ButtonCount; i++)
                {
                    var b = now.Buttons[i];
                    // A press at the pointer takes one byte. Others go through the pointer's own
                    // channels, and the reader must make the same calls in the same order.
                    bool atPointer = InputFrame.SameBits(b.Position, now.Pointer);
                    sink.Byte((byte)((b.Down ? ButtonDown : 0) | (atPointer ? AtPointer : 0)));
                    if (atPointer) continue;
                    _pointerX.Write(sink, b.Position.X, PositionGrid);
                    _pointerY.Write(sink, b.Position.Y, PositionGrid);
                }
            }
            if ((parts & CommandsChanged) != 0) sink.Varint((ulong)(uint)now.Commands);
        }
        // The swap also happens when nothing was written; the frames are then equal, so the
        // comparison for the next frame is unaffected.
        _previous = now;
        _current = before;
    }

    private void WriteTouches(InputFrame now, InputFrame before)
    {
        var sink = Sink;
        sink.Varint((ulong)now.TouchCount);
        for (int i = 0; i < now.TouchCount; i++)
        {
            var t = now.Touches[i];
            bool hadOne = i < before.TouchCount;
            bool sameId = hadOne && before.Touches[i].Id == t.Id;
            // Compared with the touch in the same slot of the previous frame, or, if there is
            // none, with the last touch coded. ReadTouches makes the same choice.
            var reference = hadOne ? before.Touches[i].Position : _lastTouchPosition;
            bool samePosition = InputFrame.SameBits(t.Position, reference);
            // A touch with phase value 1 whose id and position are unchanged is the single byte 1
            // + 8 + 16 = 25.
            sink.Byte((byte)((int)t.Phase | (sameId ? SameId : 0) | (samePosition ? SamePosition : 0) | (t.FromKey ? FromKey : 0)));
            // Subtracted as long, because two ints can differ by more than an int holds.
            if (!sameId) sink.Signed((long)t.Id - _lastTouchId);
            if (!samePosition)
            {
                _touchX.Write(sink, t.Position.X, PositionGrid);
                _touchY.Write(sink, t.Position.Y, PositionGrid);
            }
            // Updated for each touch, even when neither id nor position was written, because the
            // reader does so too.
            _lastTouchId = t.Id;
            _lastTouchPosition = t.Position;
        }
    }

    // ---- reading ----

    /// <summary>A reader's state: where it is in the codes and which frame the next record is for.</summary>
    public struct Cursor
    {
        internal ByteSource Source;
        /// <summary>
        /// Read one record ahead; int.MaxValue means that no record is left.
        /// </summary>
        internal int NextRecord;
    }

    public Cursor Begin(byte[] codes)
    {
        // Reading has to start from the same state as a cleared writer, so anything written to
        // Sink or held in Frame is lost here.
        Clear();
        var cursor = new Cursor { Source = new ByteSource(codes, ReplayProblem.Corrupt, "input") };
        cursor.NextRecord = ReadGap(ref cursor.Source);
        return cursor;
    }

    private int ReadGap(ref ByteSource source)
    {
        if (source.AtEnd) return int.MaxValue;
        ulong gap = source.Varint();
        // Keeps record numbers below half of int.MaxValue, so none can be taken for the end mark.
        // The first test runs before the cast, so a huge gap can't turn negative and slip through.
        if (gap >= int.MaxValue / 2 || _lastRecord + 1 + (long)gap >= int.MaxValue / 2) throw source.Corrupt("a record lies past any frame");
        return _lastRecord + 1 + (int)gap;
    }

    /// <summary>Brings <see cref="Frame"/> to the given frame (frames are read in order, each once).</summary>
    public void Read(ref Cursor cursor, int frame)
    {
        // The next record belongs to a frame already passed, so it was never applied.
        if (cursor.NextRecord < frame) throw cursor.Source.Corrupt("records out of order");
        // No record means unchanged input: Frame stays as it is, typed text and backspaces
        // included.
        if (cursor.NextRecord != frame) return;
        ref var source = ref cursor.Source;
        var now = _current;
        var before = _previous;
        byte parts = source.Byte();
        // Write makes no record without a change, so an empty set of parts is also corrupt.
        if (parts == 0 || (parts & ~AllParts) != 0) throw source.Corrupt("a record of unknown parts");
        // The scratch frame still holds older input, so each part must be either read or copied
        // from the previous frame. Skipping one would bring stale input back.
        if ((parts & TouchesChanged) != 0) ReadTouches(ref source, now, before);
        else CopyTouches(now, before);
        now.Pointer = before.Pointer;
        // Arguments are evaluated from left to right, so X is read before Y, as it was written.
        if ((parts & PointerMoved) != 0)
            now.Pointer = new Vector2(_pointerX.Read(ref source, PositionGrid), _pointerY.Read(ref source, PositionGrid));
        now.Flags = before.Flags;
        if ((parts & FlagsChanged) != 0)
        {
            now.Flags = source.Byte();
            if ((now.Flags & ~InputFrame.AllFlags) != 0) throw source.Corrupt("unknown key flags");
        }
        now.TypedCount = 0;
        if ((parts & TypedChanged) != 0)
        {
            int n = source.Count(MaxTyped, "typed text");
            for (int i = 0; i < n; i++) now.AddTyped((char)source.Count(char.MaxValue, "a typed character"));
        }
        else for (int i = 0; i < before.TypedCount; i++) now.AddTyped(before.Typed[i]);
        now.Backspaces = (parts & BackspacesChanged) != 0 ? source.Count(MaxTyped, "backspaces") : before.Backspaces;
        now.ButtonCount = 0;
        if ((parts & ButtonsChanged) != 0)
        {
            int n = source.Count(MaxButtons, "pointer buttons");
            for (int i = 0; i < n; i++)
            {
                byte b = source.Byte();
                if ((b & ~(ButtonDown | AtPointer)) != 0) throw source.Corrupt("a pointer button of unknown kind");
                var position = (b & AtPointer) != 0 ? now.Pointer
                    : new Vector2(_pointerX.Read(ref source, PositionGrid), _pointerY.Read(ref source, PositionGrid));
                now.AddButton(new PointerButton((b & ButtonDown) != 0, position));
            }
        }
        else for (int i = 0; i < before.ButtonCount; i++) now.AddButton(before.Buttons[i]);
        now.Commands = before.Commands;
        if ((parts & CommandsChanged) != 0)
        {
            ulong commands = source.Varint();
            // The bound keeps the cast to int from changing the value.
            if (commands > int.MaxValue) throw source.Corrupt("unknown keyboard commands");
            now.Commands = (InputCommands)(int)commands;
        }
        // Must be set before ReadGap runs, as the next gap is counted from it.
        _lastRecord = frame;
        _previous = now;
        _current = before;
        cursor.NextRecord = ReadGap(ref source);
    }

    /// <summary>After the last frame: no record may be left.</summary>
    public static void CheckEnd(ref Cursor cursor)
    {
        if (cursor.NextRecord != int.MaxValue) throw cursor.Source.Corrupt("records past the last frame");
    }

    private void ReadTouches(ref ByteSource source, InputFrame now, InputFrame before)
    {
        int count = source.Count(MaxTouches, "touches");
        now.TouchCount = 0;
        for (int i = 0; i < count; i++)
        {
            byte b = source.Byte();
            int phase = b & 7;
            // The known bits add up to 7 + 8 + 16 + 32 = 63, so a byte with 64 or 128 set is
            // refused, as is a phase beyond the last one.
            if (phase > (int)TouchPhase.Canceled || (b & ~(7 | SameId | SamePosition | FromKey)) != 0) throw source.Corrupt("a touch of unknown phase");
            bool hadOne = i < before.TouchCount;
            int id;
            if ((b & SameId) != 0)
            {
                // The id is taken from the same slot of the previous frame, so that slot has to
                // exist.
                if (!hadOne) throw source.Corrupt("a touch said to be the same as none");
                id = before.Touches[i].Id;
            }
            else
            {
                // Added as long, so that an id just past the int range is seen here instead of
                // being wrapped by the cast.
                long v = _lastTouchId + source.Signed();
                if (v < int.MinValue || v > int.MaxValue) throw source.Corrupt("a touch id out of range");
                id = (int)v;
            }
            Vector2 position;
            if ((b & SamePosition) != 0) position = hadOne ? before.Touches[i].Position : _lastTouchPosition;
            else position = new Vector2(_touchX.Read(ref source, PositionGrid), _touchY.Read(ref source, PositionGrid));
            now.AddTouch(new Touch(id, position, (TouchPhase)phase, (b & FromKey) != 0));
            _lastTouchId = id;
            _lastTouchPosition = position;
        }
    }

    private static void CopyTouches(InputFrame now, InputFrame before)
    {
        // Copies the entries rather than sharing the array, since the previous frame becomes the
        // scratch frame next and is overwritten.
        now.TouchCount = 0;
        for (int i = 0; i < before.TouchCount; i++) now.AddTouch(before.Touches[i]);
    }
}
