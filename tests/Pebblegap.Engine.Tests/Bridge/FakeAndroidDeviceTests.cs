/*
 * Exercises FakeAndroidDevice through the bridge calls behind a haptic tap. Tap is the shared
 * scenario: it runs against devices that differ in API level, vibrator and activity, and the tests
 * then read the device's call log, its recorded vibrations and its count of open handles. Other
 * calls are made directly to check which ones the device refuses and how handles are released. An
 * open count of zero after Tap shows that each path through it, early return and exception
 * included, gives its handles back.
 */
using Pebblegap.Engine.Platform.Bridge;

namespace Pebblegap.Engine.Tests.Bridge;

public class FakeAndroidDeviceTests
{
    /// <summary>What the game's haptics do for one tap: look up the API level, find the vibrator, play a click.</summary>
    private static void Tap(IJavaBridge bridge)
    {
        int sdk;
        // The class handle is needed for this one read, so it is released before the player class
        // is opened; the expected call log depends on that.
        using (var version = bridge.OpenClass("android.os.Build$VERSION")) sdk = bridge.GetStaticInt(version, "SDK_INT");
        // Using declarations release in reverse order when the method is left, also by return or
        // exception. A null result needs no release.
        using var player = bridge.OpenClass(bridge.PlayerClassName);
        using var activity = bridge.GetStaticObject(player, "currentActivity");
        if (activity == null) return;
        using var vibrator = bridge.CallObject(activity, "getSystemService", "vibrator");
        if (vibrator == null || !bridge.CallBool(vibrator, "hasVibrator")) return;
        // Predefined effects need API 29. Below that a plain duration is sent, as a long, because
        // the device matches argument types and refuses an int.
        if (sdk >= 29)
        {
            using var effects = bridge.OpenClass("android.os.VibrationEffect");
            int click = bridge.GetStaticInt(effects, "EFFECT_CLICK");
            using var effect = bridge.CallStaticObject(effects, "createPredefined", click)!;
            bridge.CallVoid(vibrator, "vibrate", effect);
        }
        else bridge.CallVoid(vibrator, "vibrate", 40L);
    }

    [Fact]
    public void Records_every_call_and_every_handle_comes_back()
    {
        var device = new FakeAndroidDevice(apiLevel: 30);
        Tap(device);
        // The whole log is compared, so order matters: the effect and its class go at the end of
        // the inner block, then vibrator, activity and player class.
        Assert.Equal(
        [
            "OpenClass android.os.Build$VERSION", "GetStaticInt SDK_INT", "Release android.os.Build$VERSION",
            $"OpenClass {device.PlayerClassName}", "GetStaticObject currentActivity",
            "CallObject getSystemService vibrator", "CallBool hasVibrator",
            "OpenClass android.os.VibrationEffect", "GetStaticInt EFFECT_CLICK", "CallStaticObject createPredefined 0",
            "CallVoid vibrate <effect>",
            "Release <effect>", "Release android.os.VibrationEffect", "Release <vibrator>", "Release <activity>",
            $"Release {device.PlayerClassName}",
        ], device.Calls);
        Assert.Equal([device.EffectClick], device.PredefinedEffects);
        Assert.Empty(device.Vibrations);
        Assert.Equal(0, device.OpenHandles);
    }

    /// <summary>
    /// The last two values are what must be recorded: the plain durations, and the number of
    /// predefined effects.
    /// </summary>
    [Theory]
    [InlineData(25, true, true, new long[] { 40 }, 0)]   // before predefined effects: a plain vibration
    [InlineData(29, true, true, new long[0], 1)]
    [InlineData(30, false, true, new long[0], 0)]        // no vibrator hardware
    [InlineData(30, true, false, new long[0], 0)]        // no host activity (running outside the player)
    public void Answers_follow_the_device(int api, bool hasVibrator, bool hasActivity, long[] vibrations, int effects)
    {
        var device = new FakeAndroidDevice(api, hasVibrator, hasActivity);
        Tap(device);
        Assert.Equal(vibrations, device.Vibrations);
        Assert.Equal(effects, device.PredefinedEffects.Count);
        Assert.Equal(0, device.OpenHandles);
    }

    [Fact]
    public void Calls_the_system_would_refuse_throw_and_open_handles_are_counted()
    {
        // API 26 lies between two limits: VibrationEffect can be opened, which fails on 25, but
        // has no predefined effects yet.
        var device = new FakeAndroidDevice(apiLevel: 26, hasAmplitudeControl: true, defaultAmplitude: 255);
        var effects = device.OpenClass("android.os.VibrationEffect");
        Assert.Equal(255, device.GetStaticInt(effects, "DEFAULT_AMPLITUDE"));
        // Predefined effects only came in API 29.
        Assert.Throws<JavaCallException>(() => device.GetStaticInt(effects, "EFFECT_CLICK"));
        Assert.Throws<JavaCallException>(() => device.CallStaticObject(effects, "createPredefined", 0));
        Assert.Throws<JavaCallException>(() => new FakeAndroidDevice(25).OpenClass("android.os.VibrationEffect"));

        var player = device.OpenClass(device.PlayerClassName);
        var activity = device.GetStaticObject(player, "currentActivity")!;
        var vibrator = device.CallObject(activity, "getSystemService", "vibrator")!;
        Assert.True(device.CallBool(vibrator, "hasAmplitudeControl"));
        // A duration passed as an int matches no Java signature.
        Assert.Throws<JavaCallException>(() => device.CallVoid(vibrator, "vibrate", 40));
        // The class, player, activity and vibrator handles; the refused calls left none behind.
        Assert.Equal(4, device.OpenHandles);

        vibrator.Dispose();
        // A second Dispose does nothing: it neither logs another release nor lowers the count,
        // which drops from 4 to 2 for vibrator and activity together.
        vibrator.Dispose();
        device.Release(activity);
        Assert.True(activity.IsReleased);
        Assert.Equal(2, device.OpenHandles);
        Assert.Single(device.Calls, c => c == "Release <vibrator>");
        Assert.Throws<ObjectDisposedException>(() => device.CallVoid(vibrator, "cancel"));
        // The handle is still open, but it belongs to another device, and that alone makes the
        // call fail.
        Assert.Throws<ArgumentException>(() => new FakeAndroidDevice(30).GetStaticInt(effects, "DEFAULT_AMPLITUDE"));
    }

    [Fact]
    public void An_injected_failure_throws_but_is_still_recorded()
    {
        var device = new FakeAndroidDevice(apiLevel: 24);
        // Returns true for a new rule and false for one already present.
        Assert.True(device.FailOn("CallVoid vibrate"));
        Assert.False(device.FailOn("CallVoid vibrate"));
        Assert.Throws<JavaCallException>(() => Tap(device));
        // The rule leaves out the argument and still matches this call, which is logged before it
        // fails and so never becomes a vibration.
        Assert.Contains("CallVoid vibrate 40", device.Calls);
        Assert.Empty(device.Vibrations);
        // The handles were released on the way out.
        Assert.Equal(0, device.OpenHandles);

        // A rule matches whole words only: "CallVoid vib" is not "CallVoid vibrate".
        var other = new FakeAndroidDevice(apiLevel: 24);
        other.FailOn("CallVoid vib");
        Tap(other);
        Assert.Equal([40L], other.Vibrations);
    }
}
