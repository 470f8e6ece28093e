using System.Numerics;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>
/// Feeds the pointer, touches and keyboard to the scene's widgets every frame: button states and clicks,
/// input field focus and typing. One per scene, on the canvas object.
/// A click is a press and a release over the same button, by the pointer or by one touch. The backend also
/// copies the first touch into the pointer, so in frames with touches the pointer is left out.
/// </summary>
public sealed class InterfaceEvents : Component
{
    private const int PointerId = int.MinValue;
    private const int MaxContacts = 11;

    private struct Contact
    {
        public int Id;
        public Component? Target; // a Button or a TextInputField, or null for a press on nothing that reacts
        public Vector2 Position;
        public bool Over;          // still over its target
    }

    private readonly Contact[] _contacts = new Contact[MaxContacts];
    private int _contactCount;
    private readonly List<InterfaceHit> _hits = new(16);
    private readonly List<Button> _styled = new(8);
    private readonly List<Button> _styledNext = new(8);
    private readonly List<Canvas> _canvases = new(8);

    protected internal override void OnEnabled()
    {
        var scene = SceneObject.Scene;
        scene.Interface = this;
        if (scene.PendingFocus != null) _focused = scene.PendingFocus;
        scene.PendingFocus = null;
    }

    /// <summary>Puts the scene's keyboard focus on a button, also while the scene is still being set up.</summary>
    public static void Focus(Scene scene, Button? button)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Interface is { } events) events.Focus(button);
        else scene.PendingFocus = button;
    }

    protected internal override void OnDisabled()
    {
        var scene = SceneObject.Scene;
        if (scene.Interface == this) scene.Interface = null;
        _contactCount = 0;
        for (int i = 0; i < _styled.Count; i++) _styled[i].SetState(ButtonState.Normal);
        _styled.Clear();
    }

    /// <summary>
    /// Clears the results, then adds every active widget whose rect is under the screen point (pixels from
    /// the left and top), topmost first. Widgets are objects with a UIRect and an image, label, button or field.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<InterfaceHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvases = _canvases;
        Widgets.SortedCanvases(SceneObject.Scene, canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Gather(canvas.SceneObject, canvas, canvas.CanvasRect, canvas.ScreenToCanvas(screenPosition), results);
        }
        canvases.Clear();
        // Gathered in drawing order; the last drawn is on top.
        results.Reverse();
    }

    /// <summary>Whether the pointer, or any touch, is over an active button; the buffer holds the last hits tested.</summary>
    public bool IsPointerOverButton(List<InterfaceHit> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var input = Runtime.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (AnyButton(input.GetTouch(i).Position, buffer)) return true;
        return AnyButton(input.PointerPosition, buffer);
    }

    /// <summary>Whether an active button is under the screen point; the buffer holds the hits tested.</summary>
    public bool IsOverButton(Vector2 screen, List<InterfaceHit> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return AnyButton(screen, buffer);
    }

    private bool AnyButton(Vector2 screen, List<InterfaceHit> buffer)
    {
        RaycastAll(screen, buffer);
        for (int i = 0; i < buffer.Count; i++)
            if (OwningButton(buffer[i].SceneObject) != null) return true;
        return false;
    }

    private static void Gather(SceneObject o, Canvas canvas, Rect2 parentRect, Vector2 point, List<InterfaceHit> into)
    {
        if (!o.ActiveInHierarchy || o.Destroyed || Widgets.StartsOtherCanvas(o, canvas)) return;
        var uiRect = Widgets.Any<UIRect>(o);
        var rect = uiRect != null ? uiRect.Resolve(parentRect) : parentRect;
        var components = o.Components;
        bool widget = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled) return;
            if (Widgets.IsWidget(c)) widget = true;
        }
        if (widget && uiRect != null && rect.Contains(point)) into.Add(new InterfaceHit(o, uiRect));
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Gather(children[i].SceneObject, canvas, rect, point, into);
    }

    /// <summary>The enabled button on the object or above it, up to its canvas.</summary>
    private static Button? OwningButton(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var b = Widgets.Enabled<Button>(p);
            if (b != null) return b;
            if (Widgets.Enabled<Canvas>(p) != null) return null;
        }
        return null;
    }

    /// <summary>What a press at this point would act on: the first button or field on the topmost widget or above it.</summary>
    private Component? TargetAt(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        if (_hits.Count == 0) return null;
        for (var p = _hits[0].SceneObject; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button or TextInputField && components[i].IsActiveAndEnabled) return components[i];
            if (Widgets.Enabled<Canvas>(p) != null) break;
        }
        _hits.Clear();
        return null;
    }

    protected internal override void EveryFrame()
    {
        var input = Runtime.Input;
        DropDeadTargets();
        ProcessTouches(input);
        ProcessPointer(input);
        UpdateButtonStates(input);
        // The field that had the keyboard when the frame began keeps this frame's keys, even if Enter closes it.
        var typing = TextInputField.FocusedIn(SceneObject.Scene) is { CanReact: true } f ? f : null;
        ProcessKeyboard(input);
        ProcessNavigation(input, typing);
    }

    // ---- keyboard focus ----

    private Button? _focused;
    private readonly List<(Component Target, Rect2 Rect)> _navigable = new(16);

    /// <summary>The button the keyboard's focus is on, if it can still be pressed; it wears the focus ring.</summary>
    public Button? FocusedButton => _focused is { CanReact: true, Navigable: true, SceneObject.ActiveInHierarchy: true } b ? b : null;

    /// <summary>Puts the keyboard's focus on a button (null: on nothing), as a panel does for its main button when it opens.</summary>
    public void Focus(Button? button) => _focused = button;

    /// <summary>
    /// Tab and Shift+Tab step through the buttons and fields in reading order, arrows (or a d-pad) go to the nearest
    /// one on that side, and the confirm key presses the focused button. While a field has the keyboard, every key but
    /// Tab is the field's.
    /// </summary>
    private void ProcessNavigation(InputState input, TextInputField? typing)
    {
        var commands = input.Commands;
        if ((commands & (InputCommands.Next | InputCommands.Previous | InputCommands.Directions | InputCommands.Confirm)) == 0) return;
        bool step = (commands & (InputCommands.Next | InputCommands.Previous)) != 0;
        if (typing != null && !step) return;

        Component? current = typing ?? (Component?)FocusedButton;
        if (step || (commands & InputCommands.Directions) != 0)
        {
            GatherNavigable();
            Component? next = step
                ? Step(current, (commands & InputCommands.Previous) != 0 ? -1 : 1)
                : current == null ? First() : Towards(current, commands);
            _navigable.Clear();
            if (next != null && next != current) MoveFocus(next);
            return;
        }
        if ((commands & InputCommands.Confirm) != 0 && FocusedButton is { } button) button.Click();
    }

    private void MoveFocus(Component next)
    {
        if (TextInputField.FocusedIn(SceneObject.Scene) is { } field && field != next) field.DeactivateInputField();
        if (next is TextInputField f)
        {
            f.ActivateInputField();
            _focused = null;
        }
        else _focused = next as Button;
    }

    private void GatherNavigable()
    {
        _navigable.Clear();
        var canvases = _canvases;
        Widgets.SortedCanvases(SceneObject.Scene, canvases);
        for (int i = 0; i < canvases.Count; i++)
            GatherNavigable(canvases[i].SceneObject, canvases[i], canvases[i].CanvasRect);
        canvases.Clear();
        // Reading order: rows from the top (canvas y grows upwards; centres within a few units are one row), then left to right.
        _navigable.Sort(static (a, b) =>
        {
            float ay = a.Rect.Y + a.Rect.Height / 2, by = b.Rect.Y + b.Rect.Height / 2;
            if (MathF.Abs(ay - by) > 8) return by.CompareTo(ay);
            return (a.Rect.X + a.Rect.Width / 2).CompareTo(b.Rect.X + b.Rect.Width / 2);
        });
    }

    private void GatherNavigable(SceneObject o, Canvas canvas, Rect2 parentRect)
    {
        if (!o.ActiveInHierarchy || o.Destroyed || Widgets.StartsOtherCanvas(o, canvas)) return;
        var uiRect = Widgets.Any<UIRect>(o);
        var rect = uiRect != null ? uiRect.Resolve(parentRect) : parentRect;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled) return;
            if (c is Button { CanReact: true, Navigable: true } or TextInputField { CanReact: true }) _navigable.Add((c, rect));
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) GatherNavigable(children[i].SceneObject, canvas, rect);
    }

    private Component? First() => _navigable.Count > 0 ? _navigable[0].Target : null;

    private Component? Step(Component? current, int direction)
    {
        if (_navigable.Count == 0) return null;
        int at = IndexOf(current);
        if (at < 0) return direction > 0 ? _navigable[0].Target : _navigable[^1].Target;
        return _navigable[(at + direction + _navigable.Count) % _navigable.Count].Target;
    }

    /// <summary>The nearest target whose centre lies on the asked side, distance along that side weighing less than across it.</summary>
    private Component? Towards(Component current, InputCommands commands)
    {
        int at = IndexOf(current);
        if (at < 0) return First();
        var from = Centre(_navigable[at].Rect);
        var dir = Vector2.Zero;
        if ((commands & InputCommands.Up) != 0) dir.Y += 1;
        if ((commands & InputCommands.Down) != 0) dir.Y -= 1;
        if ((commands & InputCommands.Left) != 0) dir.X -= 1;
        if ((commands & InputCommands.Right) != 0) dir.X += 1;
        if (dir == Vector2.Zero) return current;
        dir = Vector2.Normalize(dir);
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _navigable.Count; i++)
        {
            if (i == at) continue;
            var d = Centre(_navigable[i].Rect) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2;
            if (score < bestScore)
            {
                bestScore = score;
                best = _navigable[i].Target;
            }
        }
        return best ?? current;
    }

    private int IndexOf(Component? target)
    {
        if (target == null) return -1;
        for (int i = 0; i < _navigable.Count; i++)
            if (_navigable[i].Target == target) return i;
        return -1;
    }

    private static Vector2 Centre(Rect2 r) => r.Center;

    private void DropDeadTargets()
    {
        for (int i = 0; i < _contactCount; i++)
            if (_contacts[i].Target is { } t && !t.IsActiveAndEnabled) _contacts[i].Target = null;
    }

    private void ProcessTouches(InputState input)
    {
        // Contacts whose touch vanished without an end are forgotten.
        for (int i = _contactCount - 1; i >= 0; i--)
        {
            int id = _contacts[i].Id;
            if (id == PointerId) continue;
            bool present = false;
            for (int t = 0; t < input.TouchCount; t++)
                if (input.GetTouch(t).Id == id) { present = true; break; }
            if (!present) RemoveContact(i);
        }
        for (int t = 0; t < input.TouchCount; t++)
        {
            var touch = input.GetTouch(t);
            // A key's touch stands for a control, not a point: it presses no widget and takes no focus.
            if (touch.FromKey) continue;
            int index = FindContact(touch.Id);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (index >= 0) RemoveContact(index);
                    Press(touch.Id, touch.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (index >= 0) Move(index, touch.Position);
                    break;
                case TouchPhase.Ended:
                    if (index >= 0) Release(index, touch.Position);
                    break;
                case TouchPhase.Canceled:
                    if (index >= 0) RemoveContact(index);
                    break;
            }
        }
    }

    private void ProcessPointer(InputState input)
    {
        int index = FindContact(PointerId);
        if (input.TouchCount > 0)
        {
            // The pointer mirrors a touch in these frames.
            if (index >= 0 && !input.PointerHeld) RemoveContact(index);
            return;
        }
        // In the order they happened: a press and a release inside one frame are one click.
        var buttons = input.PointerButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Down)
            {
                if (index >= 0) RemoveContact(index);
                Press(PointerId, buttons[i].Position);
                index = FindContact(PointerId);
            }
            else if (index >= 0)
            {
                Release(index, buttons[i].Position);
                index = -1;
            }
        }
        if (index < 0) return;
        if (!input.PointerHeld) RemoveContact(index);
        else Move(index, input.PointerPosition);
    }

    private void Press(int id, Vector2 position)
    {
        var target = TargetAt(position);
        // A press anywhere but on the focused field takes the focus away from it.
        var focused = TextInputField.FocusedIn(SceneObject.Scene);
        if (focused != null && focused != target) focused.DeactivateInputField();
        if (target is TextInputField field && field.CanReact) field.ActivateInputField();
        if (target is Button { CanReact: false } or TextInputField) target = null;
        if (_contactCount == MaxContacts) return;
        _contacts[_contactCount++] = new Contact { Id = id, Target = target, Position = position, Over = target != null };
    }

    private void Move(int index, Vector2 position)
    {
        ref var c = ref _contacts[index];
        c.Position = position;
        c.Over = c.Target != null && TargetAt(position) == c.Target;
    }

    private void Release(int index, Vector2 position)
    {
        var target = _contacts[index].Target;
        RemoveContact(index);
        if (target is Button button && button.CanReact && TargetAt(position) == button) button.Click();
    }

    private int FindContact(int id)
    {
        for (int i = 0; i < _contactCount; i++)
            if (_contacts[i].Id == id) return i;
        return -1;
    }

    private void RemoveContact(int index)
    {
        _contacts[index] = _contacts[--_contactCount];
        _contacts[_contactCount] = default;
    }

    private void UpdateButtonStates(InputState input)
    {
        _styledNext.Clear();
        for (int i = 0; i < _contactCount; i++)
        {
            if (_contacts[i] is { Over: true, Target: Button { CanReact: true } b } && !_styledNext.Contains(b))
            {
                b.SetState(ButtonState.Pressed);
                _styledNext.Add(b);
            }
        }
        // Hover is for a free pointer over a button; touches do not hover.
        if (input.TouchCount == 0 && !input.PointerHeld && TargetAt(input.PointerPosition) is Button { CanReact: true } hovered
            && !_styledNext.Contains(hovered))
        {
            hovered.SetState(ButtonState.Hover);
            _styledNext.Add(hovered);
        }
        for (int i = 0; i < _styled.Count; i++)
            if (!_styledNext.Contains(_styled[i])) _styled[i].SetState(ButtonState.Normal);
        _styled.Clear();
        _styled.AddRange(_styledNext);
        _styledNext.Clear();
    }

    private void ProcessKeyboard(InputState input)
    {
        var field = TextInputField.FocusedIn(SceneObject.Scene);
        if (field == null || !field.CanReact) return;
        field.Type(input.TypedCharacters);
        if (!field.IsFocused) return;
        field.Erase(input.BackspaceCount);
        if (input.SubmitPressed && field.IsFocused) field.Submit();
    }
}
