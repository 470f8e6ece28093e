/*
 * Drives the static calls of VibrationManager against a headless host whose Java bridge is a
 * recording fake, so vibration can be checked without a phone. A test builds the host, installs
 * the fake as the runtime's bridge and makes that runtime current before its first vibration
 * request, because the requests take no runtime argument. It then reads two records: the fake's
 * vibrations, effects, calls and open handles, and the host's log. The cases cover API levels,
 * missing hardware, other platforms and bridge calls that fail.
 */
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Platform.Bridge;
using Tools;

namespace Pebblegap.Tests.Audio
{
    public class VibrationTests
    {
        private const string Initialized = "Vibration component initialized";
        private const string NoVibratorWarning = "VibratePredefined (0): Device doesn't have Vibrator";

        /// <summary>
        /// Returns both halves of the setup because tests assert on each: the host holds the log,
        /// the fake holds the bridge calls. The bridge goes in before MakeCurrent, so the runtime
        /// is complete when the first request reaches it.
        /// </summary>
        private static (HeadlessHost Host, FakeAndroidDevice Phone) Phone(int apiLevel, bool hasVibrator = true, bool hasHostActivity = true)
        {
            var host = new HeadlessHost(new HeadlessOptions { Device = new Device("phone", PlatformKind.Android) });
            var phone = new FakeAndroidDevice(apiLevel, hasVibrator, hasHostActivity);
            host.Runtime.JavaBridge = phone;
            host.Runtime.MakeCurrent();
            return (host, phone);
        }

        /// <summary>
        /// Level 29 is the boundary: at 28 a click is a plain 30 ms vibration, at 29 it becomes
        /// predefined effect 0 with no plain vibration. Without a vibrator, 25 and 28 stay silent
        /// while 29 logs a warning, so the last column is filled in that row alone.
        /// </summary>
        public static TheoryData<int, bool, long[], int[], string?> ClickTable => new()
        {
            // api, vibrator, plain vibrations, predefined effects, warning
            { 25, true, new long[] { 30 }, new int[0], null },
            { 26, true, new long[] { 30 }, new int[0], null },
            { 28, true, new long[] { 30 }, new int[0], null },
            { 29, true, new long[0], new[] { 0 }, null },
            { 25, false, new long[0], new int[0], null },
            { 28, false, new long[0], new int[0], null },
            { 29, false, new long[0], new int[0], NoVibratorWarning },
        };

        [Theory]
        [MemberData(nameof(ClickTable))]
        public void A_click_follows_the_api_level(int api, bool vibrator, long[] plain, int[] effects, string? warning)
        {
            var (host, phone) = Phone(api, vibrator);

            VibrationManager.Vibrate();

            Assert.Equal(plain, phone.Vibrations);
            Assert.Equal(effects, phone.PredefinedEffects);
            var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
            // The whole list of warnings is compared, so a null in the table means no warning at
            // all, and an expected one must appear exactly once.
            Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, warnings);
            // An empty effect list alone would not show whether the newer method had been tried,
            // so the recorded calls are searched too.
            if (api < 29) Assert.DoesNotContain(phone.Calls, c => c.Contains("createPredefined"));
        }

        [Theory]
        [InlineData(25, true)]
        [InlineData(26, true)]
        [InlineData(28, true)]
        [InlineData(29, true)]
        [InlineData(26, false)]
        [InlineData(29, false)]
        public void A_long_pulse_is_a_plain_100_ms_vibration_at_every_level_and_never_warns(int api, bool vibrator)
        {
            var (host, phone) = Phone(api, vibrator);

            // Two requests tell per-request work from one-time work: the pulses must add up to
            // two, the initialization message must stay at one.
            VibrationManager.VibrateLong();
            VibrationManager.VibrateLong();

            Assert.Equal(vibrator ? new long[] { 100, 100 } : new long[0], phone.Vibrations);
            Assert.Empty(phone.PredefinedEffects);
            Assert.Equal(new[] { Initialized }, host.Log.Entries.Select(e => e.Message));
        }

        /// <summary>
        /// Level 25 is the one case where the effect class must stay unopened; from 26 on it is
        /// opened and its default amplitude is read.
        /// </summary>
        [Theory]
        [InlineData(25, false)]
        [InlineData(26, true)]
        [InlineData(28, true)]
        [InlineData(29, true)]
        public void Setup_runs_once_and_keeps_only_the_vibrator_and_the_effect_class_open(int api, bool effectClassOpened)
        {
            var (host, phone) = Phone(api);

            // Mixing both kinds of request shows that they share one setup, whichever comes first.
            VibrationManager.VibrateLong();
            VibrationManager.Vibrate();
            VibrationManager.VibrateLong();

            Assert.Equal(1, host.Log.Count(Initialized));
            Assert.Equal(1, phone.Calls.Count(c => c == "OpenClass android.os.Build$VERSION"));
            Assert.Equal(effectClassOpened, phone.Calls.Contains("OpenClass android.os.VibrationEffect"));
            Assert.Equal(effectClassOpened, phone.Calls.Contains("GetStaticInt DEFAULT_AMPLITUDE"));
            // Two handles are the vibrator and the effect class, one is the vibrator alone. Any
            // other bridge object still open after the three requests, such as the click's effect
            // at level 29, would raise the count.
            Assert.Equal(effectClassOpened ? 2 : 1, phone.OpenHandles);
        }

        [Fact]
        public void Without_a_host_activity_setup_completes_and_every_request_does_nothing()
        {
            var (host, phone) = Phone(29, hasHostActivity: false);

            VibrationManager.Vibrate();
            VibrationManager.VibrateLong();

            Assert.Empty(phone.Vibrations);
            Assert.Empty(phone.PredefinedEffects);
            Assert.Equal(0, phone.OpenHandles);
            // The api level was read before the activity, so the click still takes the predefined path and says why it stays still.
            Assert.Equal(new[] { Initialized, NoVibratorWarning }, host.Log.Entries.Select(e => e.Message));
        }

        [Fact]
        public void On_a_console_the_first_request_asks_the_device_once_and_the_bridge_never()
        {
            var device = new Device("console", PlatformKind.Console);
            var host = new HeadlessHost(new HeadlessOptions { Device = device });
            var phone = new FakeAndroidDevice(29);
            host.Runtime.JavaBridge = phone;
            host.Runtime.MakeCurrent();

            VibrationManager.Vibrate();
            VibrationManager.VibrateLong();

            // The count is taken after both requests, so the two together must reach the device a
            // single time.
            Assert.Equal(1, device.VibrationRequests);
            Assert.Empty(phone.Calls);
            Assert.Empty(host.Log.Entries);
        }

        [Fact]
        public void Off_android_nothing_is_asked_and_nothing_logged()
        {
            var host = new HeadlessHost();
            // The fake is installed here as well, so an empty call list means the bridge was left
            // alone and not that there was none to call.
            var phone = new FakeAndroidDevice(29);
            host.Runtime.JavaBridge = phone;
            host.Runtime.MakeCurrent();

            VibrationManager.Vibrate();
            VibrationManager.VibrateLong();

            Assert.Empty(phone.Calls);
            Assert.Empty(host.Log.Entries);
        }

        /// <summary>
        /// Each case breaks a different bridge call of the setup, so the release of handles is
        /// checked from several stopping points.
        /// </summary>
        [Theory]
        [InlineData("CallBool hasVibrator")]
        [InlineData("GetStaticInt EFFECT_TICK")]
        [InlineData("CallObject getSystemService")]
        [InlineData("GetStaticInt SDK_INT")]
        public void A_failing_bridge_during_setup_is_a_warning_releases_everything_and_vibrates_nothing(string failingCall)
        {
            var (host, phone) = Phone(29);
            phone.FailOn(failingCall);

            VibrationManager.Vibrate();
            VibrationManager.VibrateLong();

            Assert.Equal(0, phone.OpenHandles);
            Assert.Empty(phone.Vibrations);
            Assert.Empty(phone.PredefinedEffects);
            // One warning for the failed setup; the requests after it stay silent.
            var warning = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
            Assert.StartsWith("Vibration is off", warning.Message);
            // The second word of the failing call is the Java member, for example "hasVibrator"
            // from "CallBool hasVibrator", and the warning has to name it.
            Assert.Contains(failingCall.Split(' ')[1], warning.Message);
            Assert.DoesNotContain(host.Log.Entries, e => e.Message == Initialized);
        }

        [Fact]
        public void A_failing_vibrate_call_is_logged_and_releases_the_effect()
        {
            var (host, phone) = Phone(29);
            phone.FailOn("CallVoid vibrate");

            VibrationManager.Vibrate();
            VibrationManager.VibrateLong();

            // The vibrator and the effect class stay open after a failed request, as after a
            // successful one; a third handle would be an effect left unreleased.
            Assert.Equal(2, phone.OpenHandles);
            // One warning per request: unlike a failed setup, a failed vibrate call does not
            // silence the requests that follow.
            Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        }
    }
}
