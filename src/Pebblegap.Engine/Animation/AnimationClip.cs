using System.Numerics;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Engine.Animation;

/// <summary>A named operation to call when the clip time passes Time (seconds).</summary>
public readonly record struct AnimationEventMark(float Time, string Method)
{
    /// <summary>Fires when a non-looping clip reaches its end, or at each wrap of a looping one.</summary>
    public static AnimationEventMark AtEnd(string method) => new(float.PositiveInfinity, method);

    public bool IsAtEnd => float.IsPositiveInfinity(Time);
}

/// <summary>
/// A frame animation with optional keyframed properties and events. Frames advance at FramesPerSecond;
/// a non-looping clip holds its last frame and its tracks' last values.
/// </summary>
public sealed class AnimationClip
{
    private float? _length;

    public AnimationClip(string name, params Sprite[] frames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Frames = frames ?? Array.Empty<Sprite>();
    }

    public string Name { get; }
    public Sprite[] Frames { get; set; }
    public float FramesPerSecond { get; set; } = 10;
    public bool Loop { get; set; } = true;
    public List<AnimationEventMark> Events { get; } = new();
    public List<PropertyTrack> Tracks { get; } = new();

    /// <summary>While this clip plays, the object's box collider takes this size (the slide is low).</summary>
    public Vector2? ColliderSize { get; set; }

    /// <summary>While this clip plays, the object's box collider takes this offset.</summary>
    public Vector2? ColliderOffset { get; set; }

    /// <summary>
    /// Seconds; by default the longest of the frames, the tracks' last keys and the timed events.
    /// Setting it fixes it (a pause at the end, say).
    /// </summary>
    public float Length
    {
        get
        {
            if (_length is float fixedLength) return fixedLength;
            float length = FramesPerSecond > 0 ? Frames.Length / FramesPerSecond : 0;
            for (int i = 0; i < Tracks.Count; i++) length = MathF.Max(length, Tracks[i].Duration);
            for (int i = 0; i < Events.Count; i++)
                if (!Events[i].IsAtEnd) length = MathF.Max(length, Events[i].Time);
            return length;
        }
        set => _length = value < 0 ? 0 : value;
    }

    public bool HasColliderShape => ColliderSize.HasValue || ColliderOffset.HasValue;

    public AnimationClip WithEvent(float time, string method)
    {
        Events.Add(new AnimationEventMark(time, method));
        return this;
    }

    public AnimationClip WithEventAtEnd(string method)
    {
        Events.Add(AnimationEventMark.AtEnd(method));
        return this;
    }

    public AnimationClip WithTrack(TrackProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new PropertyTrack(property, keys));
        return this;
    }

    /// <summary>The frame shown at a clip time.</summary>
    public Sprite? FrameAt(float time)
    {
        int n = Frames.Length;
        if (n == 0) return null;
        int index = FramesPerSecond > 0 ? (int)(time * FramesPerSecond) : 0;
        if (index < 0) index = 0;
        index = Loop ? index % n : Math.Min(index, n - 1);
        return Frames[index];
    }

    public override string ToString() => Name;
}

/// <summary>What a property track drives. Offsets are local and relative to where the object was when the clip started.</summary>
public enum TrackProperty
{
    OffsetX,
    OffsetY,
    /// <summary>Uniform factor on the scale the object had when the clip started.</summary>
    Scale,
    /// <summary>Degrees added to the rotation the object had when the clip started.</summary>
    Rotation,
    /// <summary>Alpha of the object's sprite renderer and other alpha targets.</summary>
    Alpha,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A keyframed value, linear between keys; before the first and after the last key the end value holds.</summary>
public sealed class PropertyTrack
{
    private readonly List<Keyframe> _keys = new();

    public PropertyTrack(TrackProperty property, params Keyframe[] keys)
    {
        Property = property;
        if (keys != null)
            foreach (var k in keys) Add(k.Time, k.Value);
    }

    public TrackProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>Adds a key, keeping the keys in time order.</summary>
    public PropertyTrack Add(float time, float value)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, new Keyframe(time, value));
        return this;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Count == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
        }
        return keys[^1].Value;
    }
}
