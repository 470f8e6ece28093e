using Pebblegap.Engine.Platform.Bridge;

namespace Pebblegap.Engine.Tests.Bridge;

/// <summary>
/// The fake's own fidelity: the game's vibration tests (tests/Pebblegap.Tests/Audio) play the real haptics against it, and
/// they can only catch a wrong call if the fake refuses what Android would and fails where it is told to.
/// </summary>
public class FakeAndroidDeviceTests
{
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
        Assert.True(device.FailOn("CallVoid vibrate"));
        Assert.False(device.FailOn("CallVoid vibrate"));
        using (var player = device.OpenClass(device.PlayerClassName))
        using (var activity = device.GetStaticObject(player, "currentActivity")!)
        using (var vibrator = device.CallObject(activity, "getSystemService", "vibrator")!)
        {
            Assert.Throws<JavaCallException>(() => device.CallVoid(vibrator, "vibrate", 40L));
            Assert.Contains("CallVoid vibrate 40", device.Calls);
            Assert.Empty(device.Vibrations);
        }
        Assert.Equal(0, device.OpenHandles);

        // A rule matches whole words only: "CallVoid vib" is not "CallVoid vibrate".
        var other = new FakeAndroidDevice(apiLevel: 24);
        other.FailOn("CallVoid vib");
        using var p = other.OpenClass(other.PlayerClassName);
        using var a = other.GetStaticObject(p, "currentActivity")!;
        using var v = other.CallObject(a, "getSystemService", "vibrator")!;
        other.CallVoid(v, "vibrate", 40L);
        Assert.Equal([40L], other.Vibrations);
    }
}
