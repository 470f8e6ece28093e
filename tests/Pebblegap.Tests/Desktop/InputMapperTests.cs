/*
 * Feeds hand-made raw input to an InputMapper one frame at a time and checks the touches, commands
 * and text it writes into an InputState. The small builders make the raw frames, Frame applies
 * one, and Only picks out its single touch. Mapper and state live for the whole test, so the order
 * of Frame calls is the story being told: a release, a lost focus or a Shift from the frame before
 * shows only against what came earlier. Positions go in as window pixels and come out as canvas
 * pixels.
 */
using System.Numerics;
using Pebblegap.Desktop;
using Pebblegap.Engine.Input;

namespace Pebblegap.Tests.Desktop
{
    public sealed class InputMapperTests
    {
        // A 1600x1000 window shows the 1280x720 canvas at 1600x900, 50 pixels down.
        private static readonly Letterbox Wide = Letterbox.Fit(1600, 1000, 1280, 720);

        /// <summary>
        /// xUnit makes a new instance of the class for each test case, so both start fresh and no
        /// held key or touch leaks from one case into the next.
        /// </summary>
        private readonly InputMapper _mapper = new();
        private readonly InputState _input = new();

        /// <summary>
        /// Returns the same InputState on each call, so a result has to be read before the next
        /// Frame overwrites it.
        /// </summary>
        private InputState Frame(RawInput raw)
        {
            // A test that sets its own viewport keeps it; the others get Wide, where a window
            // point (x, y) lands on the canvas at (x / 1.25, (y - 50) / 1.25).
            if (raw.Viewport.IsEmpty) raw.Viewport = Wide;
            _mapper.Apply(raw, _input);
            return _input;
        }

        private static RawInput Focused => new() { Focused = true };

        /// <summary>
        /// Pressed is what went down during the frame and Held is what is still down when the frame
        /// looks. A key in Pressed alone was tapped and let go within the frame; a key in Held
        /// alone was down from before.
        /// </summary>
        private static RawInput Keys(DesktopKeys pressed = DesktopKeys.None, DesktopKeys held = DesktopKeys.None) =>
            new() { Focused = true, Pressed = pressed, Held = held };

        private static RawInput Pad(PadButtons pressed = PadButtons.None, PadButtons held = PadButtons.None) =>
            new() { Focused = true, PadPressed = pressed, PadHeld = held };

        /// <summary>
        /// The down flag is the button's state at the end of the frame, while pressed and released
        /// fill the queue of events. With both set, the release is queued ahead of the press.
        /// </summary>
        private static RawInput Mouse(float x, float y, bool down, bool pressed = false, bool released = false)
        {
            var at = new Vector2(x, y);
            var buttons = new List<RawButton>();
            if (released) buttons.Add(new RawButton(false, at));
            if (pressed) buttons.Add(new RawButton(true, at));
            return new() { Focused = true, Mouse = at, MouseDown = down, MouseButtons = buttons.ToArray() };
        }

        /// <summary>
        /// Queues the events in the order given, true for a press and false for a release, all at
        /// the same point. The down flag is separate and should agree with the last event.
        /// </summary>
        private static RawInput Buttons(float x, float y, bool down, params bool[] events) =>
            new() { Focused = true, Mouse = new Vector2(x, y), MouseDown = down, MouseButtons = events.Select(d => new RawButton(d, new Vector2(x, y))).ToArray() };

        /// <summary>
        /// Fails on two touches as well as on none, so a stray extra touch cannot hide behind the
        /// expected one.
        /// </summary>
        private static Touch Only(InputState input)
        {
            Assert.Equal(1, input.TouchCount);
            return input.GetTouch(0);
        }

        [Fact]
        public void The_left_mouse_button_is_a_touch_at_the_pointer_in_canvas_pixels()
        {
            var began = Only(Frame(Mouse(1200, 500, down: true, pressed: true)));
            // 1200 / 1.25 = 960 and (500 - 50) / 1.25 = 360.
            Assert.Equal(new Touch(InputMapper.MouseTouchId, new Vector2(960, 360), TouchPhase.Began), began);
            Assert.True(_input.PointerPressed);
            Assert.True(_input.PointerHeld);
            Assert.Equal(new Vector2(960, 360), _input.PointerPosition);

            // The same point a frame later is Stationary, and PointerPressed has dropped again
            // because it lasts for the frame of the press alone.
            Assert.Equal(TouchPhase.Stationary, Only(Frame(Mouse(1200, 500, down: true))).Phase);
            Assert.False(_input.PointerPressed);

            var moved = Only(Frame(Mouse(400, 500, down: true)));
            Assert.Equal(TouchPhase.Moved, moved.Phase);
            Assert.Equal(new Vector2(320, 360), moved.Position);

            // The release comes at window (1200, 950), which is canvas (960, 720), yet the touch
            // ends at (320, 360), where the frame before left it.
            var ended = Only(Frame(Mouse(1200, 950, down: false, released: true)));
            Assert.Equal(new Touch(InputMapper.MouseTouchId, new Vector2(320, 360), TouchPhase.Ended), ended);
            Assert.True(_input.PointerReleased);

            // Ended is reported for one frame; after that the touch is gone.
            Assert.Equal(0, Frame(Mouse(1200, 950, down: false)).TouchCount);
        }

        [Fact]
        public void A_click_whose_press_and_release_came_inside_one_frame_is_a_touch_that_begins_and_ends_in_it()
        {
            // The button is already up when the frame looks; only the platform's queue saw the click.
            var input = Frame(Buttons(1200, 500, down: false, true, false));
            // Both halves of the click share one id and arrive in order, so code that walks the
            // touches sees the start before the end.
            Assert.Equal(2, input.TouchCount);
            Assert.Equal(new Touch(InputMapper.MouseTouchId, new Vector2(960, 360), TouchPhase.Began), input.GetTouch(0));
            Assert.Equal(new Touch(InputMapper.MouseTouchId, new Vector2(960, 360), TouchPhase.Ended), input.GetTouch(1));
            Assert.Equal([new PointerButton(true, new Vector2(960, 360)), new PointerButton(false, new Vector2(960, 360))], input.PointerButtons);
            // Pressed and released can both be true in one frame, while held follows the button's
            // state at the end of it.
            Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerHeld);

            Assert.Equal(0, Frame(Focused).TouchCount);
            Assert.Empty(_input.PointerButtons);
        }

        [Fact]
        public void Two_clicks_inside_one_frame_are_two_touches_and_a_press_that_stays_down_holds_on()
        {
            // The queue reads press, release, press with the button still down at the end, so the
            // last Began has no Ended and the touch carries on into the next frame.
            var input = Frame(Buttons(1200, 500, down: true, true, false, true));
            Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began], input.Touches.Select(t => t.Phase));
            Assert.Equal(TouchPhase.Stationary, Only(Frame(Mouse(1200, 500, down: true))).Phase);
            Assert.Equal(TouchPhase.Ended, Only(Frame(Mouse(1200, 500, down: false, released: true))).Phase);
        }

        [Theory]
        [InlineData(DesktopKeys.Tab, DesktopKeys.None, InputCommands.Next)]
        [InlineData(DesktopKeys.Tab, DesktopKeys.Shift, InputCommands.Previous)]
        [InlineData(DesktopKeys.Tab | DesktopKeys.Shift, DesktopKeys.None, InputCommands.Previous)] // a chord sent at once
        [InlineData(DesktopKeys.Enter, DesktopKeys.None, InputCommands.Confirm)]
        [InlineData(DesktopKeys.Space, DesktopKeys.None, InputCommands.Confirm)]
        [InlineData(DesktopKeys.P, DesktopKeys.None, InputCommands.Pause)]
        [InlineData(DesktopKeys.E, DesktopKeys.None, InputCommands.Action)]
        [InlineData(DesktopKeys.X, DesktopKeys.None, InputCommands.Action)]
        [InlineData(DesktopKeys.Left, DesktopKeys.None, InputCommands.Left)]
        public void Keys_become_the_frame_s_commands(DesktopKeys pressed, DesktopKeys held, InputCommands expected)
        {
            var input = Frame(Keys(pressed, held));
            // Up and Down are masked out, so these rows say nothing about those two commands; any
            // other extra command still fails the comparison.
            Assert.Equal(expected, input.Commands & ~(InputCommands.Up | InputCommands.Down));
        }

        [Fact]
        public void A_Shift_Tab_chord_split_over_two_frames_still_steps_back()
        {
            // Shift went down in one frame; Tab and both releases came in the next.
            Frame(Keys(DesktopKeys.Shift, DesktopKeys.Shift));
            // Shift is neither pressed nor held in this frame, so the step back can come only from
            // the frame before.
            Assert.Equal(InputCommands.Previous, Frame(Keys(DesktopKeys.Tab)).Commands);
            // The memory reaches back one frame: the last frame had no Shift, so the same Tab now
            // steps forward.
            Assert.Equal(InputCommands.Next, Frame(Keys(DesktopKeys.Tab)).Commands);
        }

        [Fact]
        public void A_press_on_the_bars_beside_the_canvas_counts_for_the_nearest_edge()
        {
            // 1000x1000: the canvas is 1000x562 from y = 219; a click at the very top is above it.
            var tall = Letterbox.Fit(1000, 1000, 1280, 720);
            // The scale is 1000 / 1280 = 0.78125. The click's x becomes 900 / 0.78125 = 1152, on
            // the right half, and its y about (5 - 219) / 0.78125 = -274, which the touch clamps
            // to 0.
            var raw = Mouse(900, 5, down: true, pressed: true);
            // Has to be set before Frame, which would otherwise fill in Wide.
            raw.Viewport = tall;
            var touch = Only(Frame(raw));
            Assert.Equal(0, touch.Position.Y);
            Assert.True(touch.Position.X > 640);
            // The pointer itself stays where it is, off the canvas, so no widget near the edge takes the click.
            Assert.True(_input.PointerPosition.Y < 0);
        }

        /// <summary>
        /// Each row gives the frame of the press, a frame of holding, and the touch expected. Jump
        /// keys touch at x = 960 and slide keys at x = 320, the middles of the right and left
        /// halves of the 1280 wide canvas.
        /// </summary>
        public static TheoryData<string, RawInput, RawInput, int, float> KeyTouches => new()
        {
            { "Space", Keys(DesktopKeys.Space, DesktopKeys.Space), Keys(held: DesktopKeys.Space), InputMapper.JumpTouchId, 960 },
            { "Up", Keys(DesktopKeys.Up, DesktopKeys.Up), Keys(held: DesktopKeys.Up), InputMapper.JumpTouchId, 960 },
            { "W", Keys(DesktopKeys.W, DesktopKeys.W), Keys(held: DesktopKeys.W), InputMapper.JumpTouchId, 960 },
            { "gamepad A", Pad(PadButtons.A, PadButtons.A), Pad(held: PadButtons.A), InputMapper.JumpTouchId, 960 },
            { "Down", Keys(DesktopKeys.Down, DesktopKeys.Down), Keys(held: DesktopKeys.Down), InputMapper.SlideTouchId, 320 },
            { "S", Keys(DesktopKeys.S, DesktopKeys.S), Keys(held: DesktopKeys.S), InputMapper.SlideTouchId, 320 },
            { "gamepad B", Pad(PadButtons.B, PadButtons.B), Pad(held: PadButtons.B), InputMapper.SlideTouchId, 320 },
        };

        [Theory]
        [MemberData(nameof(KeyTouches))]
        public void A_key_is_a_touch_that_begins_on_press_stays_while_held_and_ends_on_release(string key, RawInput press, RawInput hold, int id, float x)
        {
            var began = Only(Frame(press));
            // FromKey is part of the comparison, so a key's touch can be told from a finger or the
            // mouse at the same place.
            Assert.Equal(new Touch(id, new Vector2(x, 360), TouchPhase.Began, FromKey: true), began);
            Assert.Equal(TouchPhase.Stationary, Only(Frame(hold)).Phase);
            Assert.Equal(TouchPhase.Stationary, Only(Frame(hold)).Phase);
            // A frame with no key held is what ends the touch; no release event is passed in.
            Assert.Equal(new Touch(id, new Vector2(x, 360), TouchPhase.Ended, FromKey: true), Only(Frame(Focused)));
            Assert.True(Frame(Focused).TouchCount == 0, key + " left a touch behind");
        }

        [Theory]
        [InlineData(DesktopKeys.Space, InputMapper.JumpTouchId)]
        [InlineData(DesktopKeys.S, InputMapper.SlideTouchId)]
        public void A_press_and_release_inside_one_frame_still_begins_a_touch(DesktopKeys key, int id)
        {
            // The key is already up when the frame looks; only the press queue saw it.
            var began = Only(Frame(Keys(pressed: key)));
            Assert.Equal(id, began.Id);
            Assert.Equal(TouchPhase.Began, began.Phase);
            // Unlike a mouse click inside one frame, the key's touch ends in the next frame, so
            // the two phases never share a frame here.
            Assert.Equal(TouchPhase.Ended, Only(Frame(Focused)).Phase);
        }

        [Fact]
        public void A_second_jump_key_pressed_while_another_is_held_begins_again()
        {
            Frame(Keys(DesktopKeys.Space, DesktopKeys.Space));
            Frame(Keys(held: DesktopKeys.Space));
            // W is newly pressed while Space is still down. The touch begins again under the same
            // id with no Ended in between, and there is still just one touch.
            var again = Only(Frame(Keys(DesktopKeys.W, DesktopKeys.Space | DesktopKeys.W)));
            Assert.Equal(new Touch(InputMapper.JumpTouchId, new Vector2(960, 360), TouchPhase.Began, FromKey: true), again);
            // Letting go of one of the two keeps the touch.
            Assert.Equal(TouchPhase.Stationary, Only(Frame(Keys(held: DesktopKeys.W))).Phase);
        }

        [Fact]
        public void A_key_jump_comes_after_a_held_mouse_touch_so_the_last_touch_on_the_right_half_is_the_jump()
        {
            // Window x 1500 is canvas x 1200, so the mouse touch lies on the right half as the
            // jump does, and only their order tells which is last.
            Frame(Mouse(1500, 500, down: true, pressed: true));
            var raw = Mouse(1500, 500, down: true);
            raw.Pressed = raw.Held = DesktopKeys.Space;
            var input = Frame(raw);
            Assert.Equal(2, input.TouchCount);
            Touch? lastRight = null;
            // Walks the touches in order and lets each later match overwrite the earlier one, so
            // the result is the last touch right of the middle.
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).Position.X > 640) lastRight = input.GetTouch(i);
            Assert.Equal(new Touch(InputMapper.JumpTouchId, new Vector2(960, 360), TouchPhase.Began, FromKey: true), lastRight);
        }

        /// <summary>
        /// The press decides the answer: a tap that is already over still counts, and a key held
        /// from an earlier frame does not.
        /// </summary>
        public static TheoryData<string, RawInput, bool> BackKeys => new()
        {
            { "Escape pressed", Keys(DesktopKeys.Escape, DesktopKeys.Escape), true },
            { "Escape tapped within the frame", Keys(DesktopKeys.Escape), true },
            { "Escape held from before", Keys(held: DesktopKeys.Escape), false },
            { "gamepad Start", Pad(PadButtons.Start, PadButtons.Start), true },
            { "gamepad Start held", Pad(held: PadButtons.Start), false },
        };

        [Theory]
        [MemberData(nameof(BackKeys))]
        public void The_back_key_goes_down_only_in_the_frame_of_the_press(string what, RawInput raw, bool back)
        {
            Assert.True(Frame(raw).BackKeyDown == back, what);
            Assert.Equal(0, _input.TouchCount);
            // The next frame clears the flag with no release being reported.
            Assert.False(Frame(Focused).BackKeyDown);
        }

        [Fact]
        public void Losing_the_window_focus_is_reported_once_in_the_frame_it_happens()
        {
            // The focused frame comes first because a loss is the step from focused to unfocused.
            // Staying unfocused reports nothing more, and gaining the focus again arms the next
            // report.
            Assert.False(Frame(Focused).FocusLost);
            Assert.True(Frame(new RawInput { Focused = false }).FocusLost);
            Assert.False(Frame(new RawInput { Focused = false }).FocusLost);
            Assert.False(Frame(Focused).FocusLost);
            Assert.True(Frame(new RawInput { Focused = false }).FocusLost);
        }

        [Fact]
        public void A_window_that_starts_without_the_focus_has_not_lost_it()
        {
            // The first frame a new mapper sees is unfocused, so there is no earlier focus to
            // lose.
            Assert.False(Frame(new RawInput { Focused = false }).FocusLost);
        }

        [Fact]
        public void Typed_code_points_become_text_with_surrogate_pairs_and_invalid_ones_are_dropped()
        {
            var raw = Focused;
            // 0x1F600 lies above 0xFFFF and becomes two chars. 0xD800 is half a surrogate pair on
            // its own and 0x110000 is past the last code point, 0x10FFFF, so both are dropped
            // without disturbing the rest.
            raw.Typed = new[] { 'a', 0xE9, 0x416, 0x1F600, 0xD800, 0x110000 };
            var typed = Frame(raw).TypedCharacters;
            Assert.Equal("aéЖ😀", new string(typed.ToArray()));
            Assert.Empty(Frame(Focused).TypedCharacters);
        }

        /// <summary>
        /// Alt counts whether it shows up in Pressed or in Held, which covers a chord that was sent
        /// or let go within one frame. No row expects both submit and fullscreen.
        /// </summary>
        public static TheoryData<string, RawInput, bool, bool> EnterKeys => new()
        {
            { "Enter", Keys(DesktopKeys.Enter, DesktopKeys.Enter), true, false },
            { "keypad Enter", Keys(DesktopKeys.KeypadEnter), true, false },
            { "Alt+Enter", Keys(DesktopKeys.Enter, DesktopKeys.Enter | DesktopKeys.Alt), false, true },
            { "Alt and Enter down and up within the frame", Keys(DesktopKeys.Enter | DesktopKeys.Alt), false, true },
            { "Enter with Alt down, Alt let go within the frame", Keys(DesktopKeys.Enter | DesktopKeys.Alt, DesktopKeys.Enter), false, true },
            { "F11", Keys(DesktopKeys.F11, DesktopKeys.F11), false, true },
            { "Alt alone", Keys(held: DesktopKeys.Alt), false, false },
        };

        [Theory]
        [MemberData(nameof(EnterKeys))]
        public void Enter_submits_text_and_Alt_Enter_or_F11_toggles_fullscreen_instead(string what, RawInput raw, bool submit, bool fullscreen)
        {
            Frame(raw);
            Assert.True(_input.SubmitPressed == submit, what + " submit");
            // Confirm has to agree with submit, or Alt+Enter would switch the window and press the
            // focused button too.
            Assert.True(((_input.Commands & InputCommands.Confirm) != 0) == submit, what + " presses the focused button");
            Assert.True(_mapper.FullscreenToggleRequested == fullscreen, what + " fullscreen");
            // The request lasts one frame; left standing, it would toggle the window again.
            Frame(Focused);
            Assert.False(_mapper.FullscreenToggleRequested);
        }

        [Fact]
        public void Backspace_presses_and_repeats_are_counted_for_the_frame()
        {
            var raw = Keys(DesktopKeys.Backspace, DesktopKeys.Backspace);
            // The count comes from this number, not from the key flags, which can tell of one
            // press at most.
            raw.BackspacePresses = 3;
            Assert.Equal(3, Frame(raw).BackspaceCount);
            Assert.Equal(0, Frame(Focused).BackspaceCount);
        }

        [Fact]
        public void Touch_screen_points_keep_their_own_ids_and_phases()
        {
            var raw = Focused;
            // Raw ids come out raised by 10, so 0 becomes 10 and 3 becomes 13.
            raw.Touches = new[] { new RawTouch(0, new Vector2(400, 500)), new RawTouch(3, new Vector2(1200, 500)) };
            var input = Frame(raw);
            Assert.Equal(new Touch(10, new Vector2(320, 360), TouchPhase.Began), input.GetTouch(0));
            Assert.Equal(new Touch(13, new Vector2(960, 360), TouchPhase.Began), input.GetTouch(1));

            // Only the second point moves, from canvas x 960 to 1300 / 1.25 = 1040, so the phases
            // are worked out for each id on its own.
            raw.Touches = new[] { new RawTouch(0, new Vector2(400, 500)), new RawTouch(3, new Vector2(1300, 500)) };
            input = Frame(raw);
            Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
            Assert.Equal(TouchPhase.Moved, input.GetTouch(1).Phase);

            // The lifted point ends where it was last seen.
            raw.Touches = new[] { new RawTouch(3, new Vector2(1300, 500)) };
            input = Frame(raw);
            Assert.Equal(2, input.TouchCount);
            // Points still down are listed before lifted ones, so id 13 moves up to index 0. Look
            // touches up by id, not by their index in an earlier frame.
            Assert.Equal(new Touch(13, new Vector2(1040, 360), TouchPhase.Stationary), input.GetTouch(0));
            Assert.Equal(new Touch(10, new Vector2(320, 360), TouchPhase.Ended), input.GetTouch(1));

            raw.Touches = Array.Empty<RawTouch>();
            Assert.Equal(TouchPhase.Ended, Only(Frame(raw)).Phase);
            // With no points left and the last Ended already reported, the same empty frame gives
            // nothing.
            Assert.Equal(0, Frame(raw).TouchCount);
        }
    }
}
