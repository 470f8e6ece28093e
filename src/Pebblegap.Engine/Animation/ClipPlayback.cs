/*
 * Keeps the clock of a single clip and turns each step into a sprite, a pose, alpha values and
 * events. Start records the pose that the tracks are measured from and shows time zero; Advance
 * then moves the clock, and does nothing while no clip is set. Both call Apply before sending the
 * events of the stretch they end in, so those handlers see the new pose. A handler may call Start
 * again in the middle of a step, so the code compares _run after sending and drops the rest of the
 * outdated step. Animator and ClipPlayer each own an instance and advance it from EveryFrame.
 */
using System.Numerics;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Animation;

/// <summary>
/// Plays one clip on an object: frames to a renderer, tracks to the transform and alpha targets,
/// events to the object's components, the collider shape to its box collider. Shared by the animator and the clip player.
/// </summary>
internal sealed class ClipPlayback
{
    /// <summary>
    /// Bounds the event passes when one step spans many loops of a short clip. With length 0.1 and
    /// a step of 1.05 from 0, eight loops send their events, the remaining 0.25 is folded to 0.05,
    /// and the loops folded away send none.
    /// </summary>
    private const int MaxWrapsPerStep = 8;

    private readonly Component _owner;
    private readonly List<IAlphaTarget> _alphaTargets = new(2);

    // Pose when the clip started; tracks are relative to it.
    private Vector3 _basePosition;
    private float _baseRotation;
    private Vector3 _baseScale;
    private TrackMask _animated;

    private BoxCollider2D? _collider;
    /// <summary>
    /// The collider's own shape, meaningful only while _colliderOverridden is true.
    /// </summary>
    private Vector2 _restSize, _restOffset;
    private bool _colliderOverridden;

    private SpriteRenderer? _target;
    private bool _targetSet;

    // Counts starts, so event handlers that restart or switch clips are noticed.
    private int _run;

    public ClipPlayback(Component owner) => _owner = owner;

    /// <summary>The renderer that shows the frames; unless set, the first one on the owner's object or its children.</summary>
    public SpriteRenderer? Target
    {
        get
        {
            // A renderer found by searching is kept until it is no longer alive, then searched for
            // again; one that was assigned is returned without that check.
            if (!_targetSet && (_target == null || !_target.IsAlive))
                _target = _owner.SceneObject?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            return _target;
        }
        set
        {
            _target = value;
            // Assigning null goes back to the automatic search at the next read.
            _targetSet = value != null;
        }
    }

    public AnimationClip? Clip { get; private set; }

    /// <summary>Position in the clip, 0..Length.</summary>
    public float Time { get; private set; }

    /// <summary>Scaled seconds since the clip started, not wrapped.</summary>
    public float Elapsed { get; private set; }

    /// <summary>A non-looping clip has reached its end.</summary>
    public bool Ended { get; private set; }

    /// <summary>Non-looping: ended; looping: one full loop done.</summary>
    public bool ReachedEnd => Clip != null && (Clip.Loop ? Elapsed >= Clip.Length : Ended);

    [Flags]
    private enum TrackMask : byte
    {
        None = 0,
        OffsetX = 1,
        OffsetY = 2,
        Scale = 4,
        Rotation = 8,
        Alpha = 16,
        Transform = OffsetX | OffsetY | Scale | Rotation,
    }

    /// <summary>Starts a clip from its beginning, showing its first frame at once.</summary>
    public void Start(AnimationClip clip, bool restorePose)
    {
        var target = Target;
        // Must come before the fields below change, since it relies on the old clip's mask and
        // base pose. Without it, a clip restarted while its offset is 2 would take the shifted
        // position as its new base and drift by 2 each time.
        if (restorePose) RestorePose();
        int run = ++_run;
        Clip = clip;
        Time = 0;
        Elapsed = 0;
        // A non-looping clip without length is over as soon as it starts, so its at-end events go
        // out from here and not from Advance.
        Ended = !clip.Loop && clip.Length <= 0;

        var t = _owner.Transform;
        _basePosition = t.LocalPosition;
        _baseRotation = t.LocalRotation;
        _baseScale = t.LocalScale;
        _animated = TrackMask.None;
        for (int i = 0; i < clip.Tracks.Count; i++) _animated |= Mask(clip.Tracks[i].Property);

        _alphaTargets.Clear();
        if ((_animated & TrackMask.Alpha) != 0)
        {
            _owner.SceneObject.GetComponents(_alphaTargets);
            // The renderer may sit on a child object, where the search on the owner's own object
            // does not find it.
            if (target != null && !_alphaTargets.Contains(target)) _alphaTargets.Add(target);
        }

        ApplyColliderShape(clip);
        Apply(target);
        // The empty range sends just the events at exactly 0. Advance leaves out the start of its
        // range, so they are not sent a second time.
        FireEvents(clip, 0, 0, includeFrom: true);
        if (Ended && run == _run) FireAtEnd(clip);
    }

    /// <summary>Moves the clip on by scaled seconds and applies the result.</summary>
    public void Advance(float dt)
    {
        var target = Target;
        var clip = Clip;
        if (clip == null || dt <= 0) return;
        int run = _run;
        float length = clip.Length;
        // Counted before the Ended check, so Elapsed keeps growing after a non-looping clip has
        // stopped at its end.
        Elapsed += dt;

        if (!clip.Loop)
        {
            if (Ended) return;
            float from = Time, to = from + dt;
            if (to >= length)
            {
                to = length;
                Ended = true;
            }
            Time = to;
            Apply(target);
            FireEvents(clip, from, to, includeFrom: false);
            if (Ended && run == _run) FireAtEnd(clip);
            return;
        }

        // Without a length there is nothing to wrap into: subtracting 0 would never bring end
        // below it, and the remainder by 0 would make Time NaN.
        if (length <= 0)
        {
            Apply(target);
            return;
        }

        float start = Time, end = Time + dt;
        bool wrapped = false;
        int wraps = 0;
        // Each pass finishes one loop. With length 1, Time 0.8 and a step of 0.5, the events in
        // (0.8, 1] and the at-end ones are sent, then end becomes 0.3 and the events from 0
        // through 0.3 follow below. Time and the pose are still those of the previous step while
        // the passes run.
        while (end >= length)
        {
            if (++wraps > MaxWrapsPerStep)
            {
                end %= length;
                break;
            }
            FireEvents(clip, start, length, includeFrom: wrapped);
            if (run == _run) FireAtEnd(clip);
            if (run != _run) return; // an event handler restarted or switched clips
            end -= length;
            start = 0;
            wrapped = true;
        }
        Time = end;
        Apply(target);
        FireEvents(clip, start, end, includeFrom: wrapped);
    }

    /// <summary>Puts back the transform values the clip's tracks moved, as they were when it started.</summary>
    public void RestorePose()
    {
        if (Clip == null || (_animated & TrackMask.Transform) == 0) return;
        var t = _owner.Transform;
        if ((_animated & (TrackMask.OffsetX | TrackMask.OffsetY)) != 0)
        {
            var p = t.LocalPosition;
            // Axes without a track keep their current value, so movement made by other code during
            // the clip survives.
            if ((_animated & TrackMask.OffsetX) != 0) p.X = _basePosition.X;
            if ((_animated & TrackMask.OffsetY) != 0) p.Y = _basePosition.Y;
            t.LocalPosition = p;
        }
        if ((_animated & TrackMask.Scale) != 0) t.LocalScale = _baseScale;
        if ((_animated & TrackMask.Rotation) != 0) t.LocalRotation = _baseRotation;
        // A second call finds nothing to put back. Alpha is not part of the pose and stays as the
        // clip left it.
        _animated &= ~TrackMask.Transform;
    }

    public void Forget()
    {
        Clip = null;
        _animated = TrackMask.None;
    }

    private void Apply(SpriteRenderer? target)
    {
        var clip = Clip!;
        if (target != null && clip.Frames.Length > 0) target.Sprite = clip.FrameAt(Time);
        if (_animated == TrackMask.None) return;

        var t = _owner.Transform;
        var tracks = clip.Tracks;
        // Starts from the current position so that Z and an axis without a track are kept; both
        // offsets are then written together after the loop.
        var position = t.LocalPosition;
        bool moved = false;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.Keys.Count == 0) continue;
            float v = track.Evaluate(Time);
            switch (track.Property)
            {
                case TrackProperty.OffsetX:
                    position.X = _basePosition.X + v;
                    moved = true;
                    break;
                case TrackProperty.OffsetY:
                    position.Y = _basePosition.Y + v;
                    moved = true;
                    break;
                case TrackProperty.Scale:
                    // Scale multiplies the base in X and Y, so 1 means unchanged; offsets and
                    // rotation are added to theirs, while alpha is written as an absolute value.
                    t.LocalScale = new Vector3(_baseScale.X * v, _baseScale.Y * v, _baseScale.Z);
                    break;
                case TrackProperty.Rotation:
                    t.LocalRotation = _baseRotation + v;
                    break;
                case TrackProperty.Alpha:
                    for (int a = 0; a < _alphaTargets.Count; a++) _alphaTargets[a].Alpha = v;
                    break;
            }
        }
        if (moved) t.LocalPosition = position;
    }

    private void ApplyColliderShape(AnimationClip clip)
    {
        if (!clip.HasColliderShape && !_colliderOverridden) return;
        if (_collider == null || !_collider.IsAlive) _collider = _owner.SceneObject.GetComponent<BoxCollider2D>();
        var collider = _collider;
        if (collider == null) return;
        if (!clip.HasColliderShape)
        {
            collider.Size = _restSize;
            collider.Offset = _restOffset;
            _colliderOverridden = false;
            return;
        }
        // Only the first clip in a row of overriding ones records the rest shape. If a 1x2 box
        // becomes 1x1 and then 2x1, the next clip without a shape still brings back 1x2, not 1x1.
        if (!_colliderOverridden)
        {
            _restSize = collider.Size;
            _restOffset = collider.Offset;
            _colliderOverridden = true;
        }
        collider.Size = clip.ColliderSize ?? _restSize;
        collider.Offset = clip.ColliderOffset ?? _restOffset;
    }

    /// <summary>Events with from &lt; time &lt;= to, and time == from too when includeFrom.</summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool includeFrom)
    {
        int run = _run;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // At-end events are left to FireAtEnd, so their Time plays no part here. The others go
            // out in list order, not sorted by time.
            if (e.IsAtEnd) continue;
            if ((e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to)
            {
                AnimationEvents.Send(_owner.SceneObject, e.Method, clip.Name);
                if (run != _run) return; // an event handler restarted or switched clips
            }
        }
    }

    private void FireAtEnd(AnimationClip clip)
    {
        int run = _run;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            if (!events[i].IsAtEnd) continue;
            AnimationEvents.Send(_owner.SceneObject, events[i].Method, clip.Name);
            if (run != _run) return;
        }
    }

    private static TrackMask Mask(TrackProperty p) => p switch
    {
        TrackProperty.OffsetX => TrackMask.OffsetX,
        TrackProperty.OffsetY => TrackMask.OffsetY,
        TrackProperty.Scale => TrackMask.Scale,
        TrackProperty.Rotation => TrackMask.Rotation,
        TrackProperty.Alpha => TrackMask.Alpha,
        _ => TrackMask.None,
    };
}
