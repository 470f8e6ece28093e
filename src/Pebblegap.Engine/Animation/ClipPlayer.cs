using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Animation;

/// <summary>
/// Plays one clip on its object (interface reveals: a scale pop, a fade, a slide). Stops when disabled;
/// a finished non-looping clip leaves its last values in place.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly ClipPlayback _playback;

    public ClipPlayer() => _playback = new ClipPlayback(this);

    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip each time the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    public float Speed { get; set; } = 1;

    public bool IsPlaying { get; private set; }

    /// <summary>The clip last played.</summary>
    public AnimationClip? Clip => _playback.Clip;

    /// <summary>Position in the clip, seconds.</summary>
    public float Time => _playback.Time;

    /// <summary>Raised when a non-looping clip reaches its end.</summary>
    public GameEvent Finished { get; } = new();

    /// <summary>The renderer that shows frames, if the clip has any; by default the first on the object or its children.</summary>
    public SpriteRenderer? Target
    {
        get => _playback.Target;
        set => _playback.Target = value;
    }

    public void Play()
    {
        if (DefaultClip == null) throw new InvalidOperationException($"The clip player on '{SceneObject.Name}' has no default clip.");
        Play(DefaultClip);
    }

    /// <summary>Starts a clip from its beginning; restarting puts back the pose the interrupted run began from.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        bool interrupting = IsPlaying;
        IsPlaying = true;
        _playback.Start(clip, restorePose: interrupting);
        if (_playback.Ended) Finish();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && DefaultClip != null) Play(DefaultClip);
    }

    protected internal override void OnDisabled() => IsPlaying = false;

    protected internal override void EveryFrame()
    {
        if (!IsPlaying) return;
        _playback.Advance(Runtime.Time.DeltaTime * Speed);
        if (IsPlaying && _playback.Ended) Finish();
    }

    private void Finish()
    {
        IsPlaying = false;
        Finished.Invoke();
    }
}
