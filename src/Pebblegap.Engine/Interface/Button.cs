using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable widget. The scene's InterfaceEvents drives it: a press over it, released over it, is one click.
/// When sprites are given for its states it swaps the UIImage on its object to match.
/// </summary>
public sealed class Button : Component
{
    private bool _interactable = true;
    private ButtonState _state;
    private Sprite? _normal, _hover, _pressed, _disabled;

    public GameEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _state = ButtonState.Normal;
            ApplySprite();
        }
    }

    /// <summary>
    /// Whether the keyboard's focus can reach it (Tab, arrows, a pad's d-pad). A button with a key of its own in the
    /// middle of play, such as pause, is better left out, so the confirm key keeps its meaning there.
    /// </summary>
    public bool Navigable { get; set; } = true;

    public ButtonState State => _interactable ? _state : ButtonState.Disabled;

    public Sprite? NormalSprite { get => _normal; set { _normal = value; ApplySprite(); } }
    public Sprite? HoverSprite { get => _hover; set { _hover = value; ApplySprite(); } }
    public Sprite? PressedSprite { get => _pressed; set { _pressed = value; ApplySprite(); } }
    public Sprite? DisabledSprite { get => _disabled; set { _disabled = value; ApplySprite(); } }

    /// <summary>Active, enabled, interactable, and not inside a group that shuts the pointer out.</summary>
    internal bool CanReact => _interactable && IsActiveAndEnabled && Widgets.GroupsAllowPointer(SceneObject);

    internal void SetState(ButtonState state)
    {
        if (_state == state) return;
        _state = state;
        ApplySprite();
    }

    internal void Click() => OnClick.Invoke();

    protected internal override void OnEnabled() => ApplySprite();

    protected internal override void OnDisabled()
    {
        _state = ButtonState.Normal;
        ApplySprite();
    }

    private void ApplySprite()
    {
        if (SceneObject == null) return;
        var image = SceneObject.GetComponent<UIImage>();
        if (image == null) return;
        var sprite = State switch
        {
            ButtonState.Hover => _hover,
            ButtonState.Pressed => _pressed,
            ButtonState.Disabled => _disabled,
            _ => null,
        } ?? _normal;
        if (sprite != null) image.Sprite = sprite;
    }
}
