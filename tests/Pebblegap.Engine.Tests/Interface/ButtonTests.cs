/*
 * Drives one Button through a headless host and checks when its click event fires and which state
 * and sprite it shows. Each test gets its scene from OneButton, which places a 200x80 button at
 * canvas point (640, 360) and logs every click in a list. Input is then sent through the host in
 * screen pixels, converted from canvas points by the fixture. The placing of Step calls between
 * press, move and release decides which frame sees what, and so tells one scenario from another.
 */
using System.Numerics;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Interface;

public class ButtonTests
{
    /// <summary>
    /// The optional callback runs last, after the button exists and the logging listener is
    /// attached, so a listener it adds comes after the "play" entry in registration order.
    /// </summary>
    private static (InterfaceFixture ui, Button button, List<string> clicks) OneButton(Action<InterfaceFixture, Button>? extra = null)
    {
        // Filled by the build callback, which runs while the fixture's constructor loads the
        // scene, so the null is gone before the tuple is returned.
        Button button = null!;
        var clicks = new List<string>();
        var ui = new InterfaceFixture(f =>
        {
            button = f.AddButton("Play", 640, 360);
            button.OnClick.AddListener(() => clicks.Add("play"));
            extra?.Invoke(f, button);
        });
        return (ui, button, clicks);
    }

    [Fact]
    public void A_click_on_a_button_raises_its_event_once_per_click_also_through_its_label()
    {
        var (ui, button, clicks) = OneButton((f, b) =>
        {
            // The label covers the button and is hit first; the click still belongs to the button.
            var label = InterfaceFixture.Place("Caption", b.SceneObject, 100, 40, 180, 60);
            label.SceneObject.AddComponent<TextLabel>().Text = "Play";
        });
        // The label is centred on the button and spans 550 to 730 by 330 to 390, so this point and
        // (700, 380) below both strike the label rather than bare button.
        ui.ClickCanvas(640, 360);
        Assert.Equal(["play"], clicks);
        // Idle frames after the release must not raise the event again.
        ui.Host.Run(5);
        Assert.Single(clicks);

        ui.ClickCanvas(700, 380);
        Assert.Equal(2, clicks.Count);

        // The button's top edge is at 360 + 40 = 400, so this click misses it by 100 units and the
        // count stays at 2.
        ui.ClickCanvas(640, 500);
        Assert.Equal(2, clicks.Count);
        Assert.Equal(ButtonState.Normal, button.State);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_are_one_click()
    {
        var (ui, button, clicks) = OneButton();
        var on = ui.Screen(640, 360);
        // Press and release are both over before the frame runs, so code that looked only at
        // whether the pointer is held now would miss the click.
        ui.Host.Tap(on.X, on.Y);
        ui.Host.Step();
        Assert.Equal(["play"], clicks);
        ui.Host.Run(3);
        Assert.Single(clicks);
        Assert.NotEqual(ButtonState.Pressed, button.State);

        // Two quick clicks in one frame are two clicks, in order.
        ui.Host.Tap(on.X, on.Y);
        ui.Host.Tap(on.X, on.Y);
        ui.Host.Step();
        // One click from the first tap plus two from this frame.
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void Press_and_release_must_both_be_over_the_button()
    {
        var (ui, _, clicks) = OneButton();
        var on = ui.Screen(640, 360);
        var off = ui.Screen(100, 100);

        // Dragged off before letting go.
        ui.Host.PointerDown(on.X, on.Y);
        // The step lets the button see the press while the pointer is still over it; moving first
        // would turn this into a press that began elsewhere.
        ui.Host.Step();
        ui.Host.PointerAt(off.X, off.Y);
        ui.Host.Step();
        ui.Host.PointerUp();
        ui.Host.Step();

        // Pressed elsewhere, released over it.
        ui.Host.PointerDown(off.X, off.Y);
        ui.Host.Step();
        ui.Host.PointerAt(on.X, on.Y);
        ui.Host.Step();
        ui.Host.PointerUp();
        ui.Host.Step();

        // Both attempts share one list, so this single check covers the drag off and the drag on.
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_on_the_button_clicks_it_once()
    {
        var (ui, button, clicks) = OneButton();
        var on = ui.Screen(640, 360);
        // The touch id is not zero, and the end call must carry the same id to finish this touch.
        ui.Host.TouchBegin(3, on.X, on.Y);
        ui.Host.Step();
        Assert.Equal(ButtonState.Pressed, button.State);
        // A second frame with the finger held must not click or lose the press.
        ui.Host.Step();
        ui.Host.TouchEnd(3);
        ui.Host.Step();
        Assert.Equal(["play"], clicks);

        // A touch that slides off does not click.
        var off = ui.Screen(100, 100);
        ui.Host.TouchBegin(4, on.X, on.Y);
        ui.Host.Step();
        ui.Host.TouchMove(4, off.X, off.Y);
        ui.Host.Step();
        ui.Host.TouchEnd(4);
        ui.Host.Step();
        // Still the one entry from the first touch, so the slide added nothing.
        Assert.Single(clicks);
    }

    [Fact]
    public void A_touch_copied_into_the_pointer_by_the_backend_still_clicks_once()
    {
        var (ui, _, clicks) = OneButton();
        var on = ui.Screen(640, 360);
        // One contact arrives through both channels and is released on both in the same frame;
        // handling each on its own would log two clicks.
        ui.Host.TouchBegin(0, on.X, on.Y);
        ui.Host.PointerDown(on.X, on.Y);
        ui.Host.Step();
        ui.Host.TouchEnd(0);
        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(["play"], clicks);
    }

    /// <summary>
    /// Each name is matched as a literal in the test below: "covered" while the scene is built, the
    /// others in the switch. A name added here without a branch there would leave the button
    /// working, and the test would fail.
    /// </summary>
    public static TheoryData<string> Unclickable => new() { "inactive", "not interactable", "component disabled", "group shuts pointer out", "covered" };

    [Theory]
    [MemberData(nameof(Unclickable))]
    public void A_button_that_cannot_react_does_nothing(string how)
    {
        var (ui, button, clicks) = OneButton((f, b) =>
        {
            // The curtain spans the whole canvas and is a later sibling of the button, so it is
            // hit first; unlike a label inside the button, it does not pass the click on to it.
            if (how == "covered") f.Place("Curtain", 640, 360, 1280, 720).SceneObject.AddComponent<UIImage>();
        });
        // These changes come after the fixture's first frame, so they act on a button that was
        // already live. "covered" needs no case because the curtain is already in place.
        switch (how)
        {
            case "inactive": button.SceneObject.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            case "component disabled": button.Enabled = false; break;
            case "group shuts pointer out": ui.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        ui.ClickCanvas(640, 360);
        // The same spot is tried again by touch, since a block that held only for the pointer
        // would still let a finger through.
        var on = ui.Screen(640, 360);
        ui.Host.TouchBegin(1, on.X, on.Y);
        ui.Host.Step();
        ui.Host.TouchEnd(1);
        ui.Host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void States_follow_the_pointer_and_swap_the_image_sprite()
    {
        var normal = new Sprite("normal", Vector2.One);
        var hover = new Sprite("hover", Vector2.One);
        var pressed = new Sprite("pressed", Vector2.One);
        var disabled = new Sprite("disabled", Vector2.One);
        var (ui, button, _) = OneButton((_, b) =>
        {
            b.NormalSprite = normal;
            b.HoverSprite = hover;
            b.PressedSprite = pressed;
            b.DisabledSprite = disabled;
        });
        // AddButton puts the image on the same object as the button, and that is the image whose
        // sprite the button swaps.
        var image = button.SceneObject.GetComponent<UIImage>()!;
        var on = ui.Screen(640, 360);
        var off = ui.Screen(100, 100);
        var seen = new List<(ButtonState, string?)>();
        // Records state and sprite as a pair, so a state change whose sprite lags behind shows up
        // as a wrong entry.
        void Note() => seen.Add((button.State, image.Sprite?.Name));

        Note();
        ui.Host.PointerAt(on.X, on.Y);
        ui.Host.Step();
        Note();
        ui.Host.PointerDown(on.X, on.Y);
        ui.Host.Step();
        Note();
        ui.Host.PointerAt(off.X, off.Y); // still held, off the button
        ui.Host.Step();
        Note();
        ui.Host.PointerUp();
        ui.Host.Step();
        Note();
        button.Interactable = false;
        // No frame is stepped after Interactable changes, so state and sprite must both switch as
        // soon as it is set.
        Note();

        Assert.Equal(
        [
            (ButtonState.Normal, "normal"), (ButtonState.Hover, "hover"), (ButtonState.Pressed, "pressed"),
            (ButtonState.Normal, "normal"), (ButtonState.Normal, "normal"), (ButtonState.Disabled, "disabled"),
        ], seen);
    }

    [Fact]
    public void A_listener_that_hides_the_button_mid_click_stops_further_clicks()
    {
        // The logging listener was added first, so the click is recorded before this one hides the
        // button. The second click then finds nothing to hit, and showing the button again makes
        // it clickable once more.
        var (ui, button, clicks) = OneButton((_, b) => b.OnClick.AddListener(() => b.SceneObject.SetActive(false)));
        ui.ClickCanvas(640, 360);
        ui.ClickCanvas(640, 360);
        Assert.Single(clicks);
        button.SceneObject.SetActive(true);
        ui.ClickCanvas(640, 360);
        Assert.Equal(2, clicks.Count);
    }
}
