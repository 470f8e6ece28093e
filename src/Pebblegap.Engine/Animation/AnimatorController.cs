namespace Pebblegap.Engine.Animation;

/// <summary>A state machine of clips driven by bool parameters. Plain data: built by game code or read from JSON.</summary>
public sealed class AnimatorController
{
    private string? _freezeParameter;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();

    /// <summary>The state entered when the animator starts or is enabled again.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Checked before the current state's own transitions; they never lead into the state already playing.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>Declared parameters; others can still be set, they just match no condition.</summary>
    public List<string> ParameterNames { get; } = new();

    /// <summary>While this bool parameter is true the animator stands still: no time passes, no transition fires.</summary>
    public string? FreezeParameter
    {
        get => _freezeParameter;
        set
        {
            _freezeParameter = value;
            FreezeId = value == null ? null : AnimatorParameters.Id(value);
        }
    }

    internal int? FreezeId { get; private set; }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var state = new AnimatorState(name, clip);
        States.Add(state);
        if (DefaultState.Length == 0) DefaultState = name;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal)) return States[i];
        return null;
    }

    public AnimatorState GetState(string name) =>
        FindState(name) ?? throw new KeyNotFoundException($"Animator controller '{Name}' has no state '{name}'.");

    /// <summary>Throws naming the first missing default or transition target.</summary>
    public void Validate()
    {
        if (States.Count == 0) throw new InvalidOperationException($"Animator controller '{Name}' has no states.");
        if (FindState(DefaultState) == null)
            throw new InvalidOperationException($"Animator controller '{Name}': default state '{DefaultState}' does not exist.");
        foreach (var t in AnyStateTransitions) Check(t, "any state");
        foreach (var s in States)
        {
            if (s.Clip == null) throw new InvalidOperationException($"Animator controller '{Name}': state '{s.Name}' has no clip.");
            foreach (var t in s.Transitions) Check(t, s.Name);
        }
    }

    private void Check(AnimatorTransition t, string from)
    {
        if (FindState(t.To) == null)
            throw new InvalidOperationException($"Animator controller '{Name}': transition from {from} leads to missing state '{t.To}'.");
    }

    public override string ToString() => Name;
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; set; }
    public float Speed { get; set; } = 1;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string to)
    {
        var t = new AnimatorTransition(to);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>Leads to another state when all conditions hold (and, with exit time, once the clip has reached its end).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        To = to;
    }

    public string To { get; }
    public List<(int Parameter, bool Value)> Conditions { get; } = new();

    /// <summary>Waits for the clip's end (a looping clip: its first full loop).</summary>
    public bool HasExitTime { get; set; }

    public AnimatorTransition When(string parameter, bool value = true) => When(AnimatorParameters.Id(parameter), value);

    public AnimatorTransition When(int parameter, bool value = true)
    {
        Conditions.Add((parameter, value));
        return this;
    }

    public AnimatorTransition AfterExit()
    {
        HasExitTime = true;
        return this;
    }
}
