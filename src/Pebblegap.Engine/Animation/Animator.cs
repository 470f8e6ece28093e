using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Animation;

/// <summary>
/// Runs an animator controller on its object: every frame the current state's clip moves on by the frame time
/// times the speeds, then the transitions are checked (any-state ones first). Entering a state restarts its clip.
/// Enabling the object again starts over in the default state; parameters are kept.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, bool> _bools = new();
    private readonly ClipPlayback _playback;
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private bool _enterDefault = true;

    public Animator() => _playback = new ClipPlayback(this);

    /// <summary>Assigning validates the controller and starts over in its default state at the next frame.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            value?.Validate();
            _controller = value;
            _state = null;
            _enterDefault = true;
        }
    }

    /// <summary>The renderer that shows the frames; by default the first one on the object or its children.</summary>
    public SpriteRenderer? Target
    {
        get => _playback.Target;
        set => _playback.Target = value;
    }

    public float Speed { get; set; } = 1;

    /// <summary>The state playing; before the first frame, the default state.</summary>
    public string CurrentState => _state?.Name ?? _controller?.DefaultState ?? "";

    /// <summary>Scaled seconds since the current state was entered.</summary>
    public float StateTime => _state == null ? 0 : _playback.Elapsed;

    /// <summary>StateTime over the clip length (1 = one full play).</summary>
    public float NormalizedTime
    {
        get
        {
            float length = _state?.Clip.Length ?? 0;
            return length > 0 ? _playback.Elapsed / length : 1;
        }
    }

    /// <summary>True while the controller's freeze parameter is set.</summary>
    public bool IsFrozen => _controller?.FreezeId is int id && GetBool(id);

    public bool IsInState(string name) => string.Equals(CurrentState, name, StringComparison.Ordinal);

    public void SetBool(int id, bool value) => _bools[id] = value;

    /// <summary>False for a parameter never set.</summary>
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;

    /// <summary>Enters a state now, restarting its clip.</summary>
    public void Play(string stateName)
    {
        var controller = _controller ?? throw new InvalidOperationException($"The animator on '{SceneObject.Name}' has no controller.");
        Enter(controller.GetState(stateName));
    }

    protected internal override void OnEnabled() => _enterDefault = true;

    protected internal override void EveryFrame()
    {
        var controller = _controller;
        if (controller == null) return;
        if (_enterDefault || _state == null)
        {
            Enter(controller.GetState(controller.DefaultState));
            CheckTransitions(controller);
            return;
        }
        if (IsFrozen) return;
        _playback.Advance(Runtime.Time.DeltaTime * Speed * _state.Speed);
        CheckTransitions(controller);
    }

    private void CheckTransitions(AnimatorController controller)
    {
        var any = controller.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (string.Equals(t.To, _state?.Name, StringComparison.Ordinal) || !Holds(t)) continue;
            Follow(controller, t);
            return;
        }
        var own = _state!.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!Holds(t)) continue;
            Follow(controller, t);
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && !_playback.ReachedEnd) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (GetBool(conditions[i].Parameter) != conditions[i].Value) return false;
        return true;
    }

    private void Follow(AnimatorController controller, AnimatorTransition t)
    {
        var next = controller.FindState(t.To);
        if (next == null)
        {
            Log.Error($"Animator controller '{controller.Name}': no state '{t.To}'.");
            return;
        }
        Enter(next);
    }

    private void Enter(AnimatorState state)
    {
        _enterDefault = false;
        bool hadState = _state != null;
        _state = state;
        _playback.Start(state.Clip, restorePose: hadState);
    }
}
