/*
 * These tests read animation clips and controllers from JSON and check that every written value
 * reaches the objects built from it. FromJson also takes a sprite library, because clips name
 * their frames and those names are resolved while reading. Links between sprites, clips and states
 * that lead nowhere must fail at that point with a FormatException naming the missing item, and
 * not later during play.
 */
using System.Numerics;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Engine.Tests.Animation;

public class AnimationLibraryTests
{
    /// <summary>
    /// The keys of the offsetY track are written out of time order, and the "reset" condition uses
    /// a name that is absent from the parameters list. Both must be accepted.
    /// </summary>
    private const string Json = """
    {
      // comments and trailing commas are fine
      "clips": {
        "run":   { "frames": ["run_0", "run_1"], "fps": 8, "events": [ { "time": 0.1, "method": "Footstep" } ] },
        "slide": { "frames": ["slide_0"], "loop": false, "colliderSize": [1, 0.5], "colliderOffset": [0, -0.25],
                   "events": [ { "time": "end", "method": "Land" } ],
                   "tracks": [ { "property": "offsetY", "keys": [[0.2, -0.1], [0, 0]] } ] },
      },
      "controllers": {
        "runner": {
          "defaultState": "run", "parameters": ["slide", "game_pause"], "freezeParameter": "game_pause",
          "states": [
            { "name": "run", "clip": "run", "transitions": [ { "to": "slide", "when": { "slide": true } } ] },
            { "name": "slide", "clip": "slide", "speed": 2, "transitions": [ { "to": "run", "when": { "slide": false }, "exitTime": true } ] }
          ],
          "anyState": [ { "to": "run", "when": { "reset": true } } ]
        }
      }
    }
    """;

    /// <summary>
    /// Frame names must be present here before FromJson runs, or reading the clip fails.
    /// </summary>
    private static SpriteLibrary Sprites(params string[] names)
    {
        var lib = new SpriteLibrary();
        foreach (var n in names) lib.Add(ModelScene.Sprite(n));
        return lib;
    }

    [Fact]
    public void Clips_and_controllers_read_from_json_hold_everything_written()
    {
        var sprites = Sprites("run_0", "run_1", "slide_0");
        var lib = AnimationLibrary.FromJson(Json, sprites);

        var slide = lib.GetClip("slide");
        // The clip must hold the very object from the library, not an equal copy.
        Assert.Same(sprites.Get("slide_0"), Assert.Single(slide.Frames));
        Assert.False(slide.Loop);
        Assert.Equal(new Vector2(1, 0.5f), slide.ColliderSize);
        Assert.Equal(new Vector2(0, -0.25f), slide.ColliderOffset);
        Assert.True(Assert.Single(slide.Events).IsAtEnd);
        var track = Assert.Single(slide.Tracks);
        Assert.Equal(TrackProperty.OffsetY, track.Property);
        // Halfway between the keys (0, 0) and (0.2, -0.1), linear interpolation gives -0.05.
        Assert.Equal(-0.05f, track.Evaluate(0.1f), 4); // keys were sorted
        // The length equals the time of the track's last key, 0.2 s, even though the clip has a
        // single frame.
        Assert.Equal(0.2f, slide.Length, 4);
        Assert.Equal(8f, lib.GetClip("run").FramesPerSecond);

        var c = lib.GetController("runner");
        Assert.Equal("run", c.DefaultState);
        Assert.Equal("game_pause", c.FreezeParameter);
        // Only declared names are listed, in written order; "reset" doesn't join them by being
        // used in a condition.
        Assert.Equal(new[] { "slide", "game_pause" }, c.ParameterNames);
        var slideState = c.GetState("slide");
        Assert.Equal(2f, slideState.Speed);
        var back = Assert.Single(slideState.Transitions);
        Assert.True(back.HasExitTime);
        // Conditions are stored as a parameter id with the value it must have, so names from JSON
        // and ids obtained in code have to agree.
        Assert.Equal((AnimatorParameters.Id("slide"), false), Assert.Single(back.Conditions));
        Assert.Equal((AnimatorParameters.Id("reset"), true), Assert.Single(c.AnyStateTransitions).Conditions[0]);
    }

    /// <summary>
    /// The rows break one link each: a frame to its sprite, a track to its property, a state to its
    /// clip and a transition to its state. Only "run_0" exists as a sprite. The last row's clip has
    /// no frames at all, yet the error must still be about state 'b'.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": { "run": { "frames": ["run_9"] } } }""", "'run_9'")]
    [InlineData("""{ "clips": { "run": { "tracks": [ { "property": "hue" } ] } } }""", "'hue'")]
    [InlineData("""{ "controllers": { "c": { "states": [ { "name": "a", "clip": "nowhere" } ] } } }""", "'nowhere'")]
    [InlineData("""{ "clips": { "run": { } }, "controllers": { "c": { "states": [ { "name": "a", "clip": "run", "transitions": [ { "to": "b" } ] } ] } } }""", "'b'")]
    public void Bad_data_is_refused_naming_what_is_missing(string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => AnimationLibrary.FromJson(json, Sprites("run_0")));
        Assert.Contains(named, e.Message);
    }
}
