/*
 * Keeps a registry of animation clips and animator controllers, filled by direct Add calls or by
 * parsing JSON text. ReadJson walks the document once, turning clip entries into clips whose
 * frames come from the given SpriteLibrary, then controller entries into controllers whose states
 * refer to clips already registered. Both readers look up keys through Find and report bad data
 * through Bad. The dictionaries are the shared state: a controller can use clips from the same
 * text, from an earlier ReadJson call or from Add, so clips have to be registered first.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Engine.Animation;

/// <summary>
/// Clips and controllers by name, built in code or read from JSON:
/// <code>
/// { "clips": { "run": { "frames": ["run_0", "run_1"], "fps": 10, "loop": true,
///                       "events": [ { "time": 0.15, "method": "Footstep" }, { "time": "end", "method": "Land" } ],
///                       "tracks": [ { "property": "alpha", "keys": [[0, 1], [0.2, 0]] } ],
///                       "colliderSize": [1, 0.5], "colliderOffset": [0, -0.25], "length": 0.5 } },
///   "controllers": { "runner": { "defaultState": "run", "parameters": ["jump"], "freezeParameter": "game_pause",
///                     "states": [ { "name": "run", "clip": "run", "speed": 1,
///                                   "transitions": [ { "to": "jump", "when": { "jump": true }, "exitTime": false } ] } ],
///                     "anyState": [ { "to": "die", "when": { "dead": true } } ] } } }
/// </code>
/// Keys are matched without regard to case.
/// </summary>
public sealed class AnimationLibrary
{
    /// <summary>
    /// Names here are case-sensitive, unlike the JSON keys: "run" and "Run" are two clips, while
    /// "fps" and "FPS" are the same key.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    public IEnumerable<AnimationClip> Clips => _clips.Values;
    public IEnumerable<AnimatorController> Controllers => _controllers.Values;

    /// <summary>
    /// A clip with a name already present replaces the old one. Controllers read earlier are not
    /// looked up again, since ReadController passes AddState the clip object rather than its name.
    /// </summary>
    public void Add(AnimationClip clip) => _clips[clip.Name] = clip;
    public void Add(AnimatorController controller) => _controllers[controller.Name] = controller;

    public AnimationClip GetClip(string name) =>
        _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No animation clip named '{name}'.");

    public AnimatorController GetController(string name) =>
        _controllers.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No animator controller named '{name}'.");

    public bool TryGetClip(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AnimationClip? clip) =>
        _clips.TryGetValue(name, out clip);

    /// <summary>Reads clips and controllers; frames name sprites of the library. Errors name the offending entry.</summary>
    public static AnimationLibrary FromJson(string json, SpriteLibrary sprites)
    {
        var library = new AnimationLibrary();
        library.ReadJson(json, sprites);
        return library;
    }

    /// <summary>Adds the clips and controllers of a JSON text (controllers may use clips added before).</summary>
    public void ReadJson(string json, SpriteLibrary sprites)
    {
        // The document is disposed on return and its elements die with it, so the readers must
        // copy out strings, numbers and booleans and never store a JsonElement.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        // Clips go first because ReadController resolves clip names against the dictionary at
        // once. Each entry is added as soon as it is read, so those before a failing one stay in
        // the library.
        if (Find(root, "clips") is { } clips)
            foreach (var p in clips.EnumerateObject()) Add(ReadClip(p.Name, p.Value, sprites));
        if (Find(root, "controllers") is { } controllers)
            foreach (var p in controllers.EnumerateObject()) Add(ReadController(p.Name, p.Value));
    }

    /// <summary>
    /// An absent optional key leaves the clip's own default in place, such as 10 frames per second
    /// and looping.
    /// </summary>
    private AnimationClip ReadClip(string name, JsonElement e, SpriteLibrary sprites)
    {
        string where = $"clip '{name}'";
        var frames = new List<Sprite>();
        if (Find(e, "frames") is { } list)
            foreach (var f in list.EnumerateArray())
            {
                var spriteName = f.GetString() ?? throw Bad(where, "a frame is not a sprite name");
                if (!sprites.TryGet(spriteName, out var sprite)) throw Bad(where, $"no sprite named '{spriteName}'");
                frames.Add(sprite);
            }
        var clip = new AnimationClip(name, frames.ToArray());
        if (Find(e, "fps") is { } fps) clip.FramesPerSecond = fps.GetSingle();
        if (Find(e, "loop") is { } loop) clip.Loop = loop.GetBoolean();
        // Assigned only when given, because setting Length stops it being computed. The class
        // example has two frames at 10 fps (0.2 s), an event at 0.15 and a last key at 0.2, so it
        // would last 0.2 s; its "length" of 0.5 makes it 0.5 s.
        if (Find(e, "length") is { } length) clip.Length = length.GetSingle();
        if (Find(e, "colliderSize") is { } size) clip.ColliderSize = ReadVector(size, where);
        if (Find(e, "colliderOffset") is { } offset) clip.ColliderOffset = ReadVector(offset, where);
        if (Find(e, "events") is { } events)
            foreach (var ev in events.EnumerateArray())
            {
                var method = Find(ev, "method")?.GetString() ?? throw Bad(where, "an event has no method");
                var time = Find(ev, "time") ?? throw Bad(where, $"event '{method}' has no time");
                // The word "end" becomes a mark at positive infinity, which the computed Length
                // skips; any other time has to be a JSON number, in seconds.
                clip.Events.Add(time.ValueKind == JsonValueKind.String && string.Equals(time.GetString(), "end", StringComparison.OrdinalIgnoreCase)
                    ? AnimationEventMark.AtEnd(method)
                    : new AnimationEventMark(time.GetSingle(), method));
            }
        if (Find(e, "tracks") is { } tracks)
            foreach (var t in tracks.EnumerateArray())
            {
                var propertyName = Find(t, "property")?.GetString() ?? throw Bad(where, "a track has no property");
                if (!Enum.TryParse<TrackProperty>(propertyName, ignoreCase: true, out var property))
                    throw Bad(where, $"unknown track property '{propertyName}' (one of {string.Join(", ", Enum.GetNames<TrackProperty>())})");
                var track = new PropertyTrack(property);
                if (Find(t, "keys") is { } keys)
                    foreach (var k in keys.EnumerateArray())
                    {
                        // A key is a [time, value] pair, so X is the time and Y the value. The
                        // track sorts keys as they are added, so their order in the JSON matters
                        // only between keys of equal time.
                        var v = ReadVector(k, where);
                        track.Add(v.X, v.Y);
                    }
                clip.Tracks.Add(track);
            }
        return clip;
    }

    private AnimatorController ReadController(string name, JsonElement e)
    {
        string where = $"controller '{name}'";
        var c = new AnimatorController(name);
        if (Find(e, "parameters") is { } parameters)
            foreach (var p in parameters.EnumerateArray()) c.ParameterNames.Add(p.GetString() ?? throw Bad(where, "a parameter is not a name"));
        // A value that is not a string, null included, is ignored and leaves the controller's
        // setting alone.
        if (Find(e, "freezeParameter") is { ValueKind: JsonValueKind.String } freeze) c.FreezeParameter = freeze.GetString();
        if (Find(e, "states") is { } states)
            foreach (var s in states.EnumerateArray())
            {
                var stateName = Find(s, "name")?.GetString() ?? throw Bad(where, "a state has no name");
                var clipName = Find(s, "clip")?.GetString() ?? throw Bad(where, $"state '{stateName}' has no clip");
                // Looked up directly instead of through GetClip, so that the error names the
                // controller and the state.
                if (!_clips.TryGetValue(clipName, out var clip)) throw Bad(where, $"state '{stateName}' plays a missing clip '{clipName}'");
                var state = c.AddState(stateName, clip);
                if (Find(s, "speed") is { } speed) state.Speed = speed.GetSingle();
                if (Find(s, "transitions") is { } ts)
                    foreach (var t in ts.EnumerateArray()) state.Transitions.Add(ReadTransition(t, where));
            }
        if (Find(e, "anyState") is { } any)
            foreach (var t in any.EnumerateArray()) c.AnyStateTransitions.Add(ReadTransition(t, where));
        if (Find(e, "defaultState")?.GetString() is { } defaultState) c.DefaultState = defaultState;
        // Runs last, once all states and transitions are in: a transition may name a state listed
        // further down, and ReadTransition takes the target name unchecked. The failure is
        // rethrown as FormatException, the type Bad gives, with the original inside.
        try
        {
            c.Validate();
        }
        catch (InvalidOperationException x)
        {
            throw new FormatException(x.Message, x);
        }
        return c;
    }

    /// <summary>
    /// Each property of "when" is one condition, a parameter name and the boolean it is compared
    /// with: { "jump": true } becomes When("jump", true).
    /// </summary>
    private static AnimatorTransition ReadTransition(JsonElement e, string where)
    {
        var to = Find(e, "to")?.GetString() ?? throw Bad(where, "a transition has no target state");
        var t = new AnimatorTransition(to);
        if (Find(e, "exitTime") is { } exit) t.HasExitTime = exit.GetBoolean();
        if (Find(e, "when") is { } when)
            foreach (var p in when.EnumerateObject()) t.When(p.Name, p.Value.GetBoolean());
        return t;
    }

    /// <summary>
    /// Shared by collider sizes, offsets and track keys; a JsonException is turned into an error
    /// that names the entry and quotes its raw text.
    /// </summary>
    private static Vector2 ReadVector(JsonElement e, string where)
    {
        try
        {
            return ContentJson.ReadVector2(e);
        }
        catch (JsonException)
        {
            throw Bad(where, $"expected a pair of numbers, got {e.GetRawText()}");
        }
    }

    /// <summary>
    /// Returns the first property matching in any case, or null when there is none or the element
    /// is not an object. A key holding JSON null is still found, but GetString then gives null, so
    /// "method": null is reported just like a missing method.
    /// </summary>
    private static JsonElement? Find(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in e.EnumerateObject())
            if (string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Bad(...)"
    /// inside an expression.
    /// </summary>
    private static FormatException Bad(string where, string what) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Animation data, {where}: {what}."));
}
