/*
 * Turns vibration requests into calls on Android's vibrator service through the Java bridge. Each
 * request takes State.Current, which on its first use in a runtime opens the service, reads the
 * API level and keeps the result in the runtime's slots. From level 29 a click plays the system's
 * predefined effect; below that, and for the long pulse, a plain duration goes to the service.
 * Exceptions from those vibration calls are caught and logged as warnings, so the caller needs no
 * handling of its own.
 */
using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform.Bridge;

namespace Tools
{
    /// <summary>
    /// Phone vibration through the Java bridge: a short click and a 100 ms pulse. It sets itself up on the first
    /// request; on a platform other than Android every request does nothing and nothing is logged.
    /// </summary>
    public static class VibrationManager
    {
        private const string VersionClass = "android.os.Build$VERSION";
        private const string VibrationEffectClass = "android.os.VibrationEffect";
        private const long ClickMilliseconds = 30;
        private const long LongMilliseconds = 100;

        // Boxed once: the bridge takes its arguments as objects.
        private static readonly object[] s_noArgs = Array.Empty<object>();
        private static readonly object[] s_clickArgs = { ClickMilliseconds };
        private static readonly object[] s_longArgs = { LongMilliseconds };
        private static readonly object[] s_vibratorArgs = { "vibrator" };

        /// <summary>The system's predefined effect ids, read on API level 29 and up; 0 until then.</summary>
        public static class PredefinedEffect
        {
            /// <summary>
            /// Reading an id goes through State.Current, so it can be what triggers the setup. The
            /// ids also stay 0 when the setup stops before reaching them.
            /// </summary>
            public static int EffectClick => State.Current.EffectClick;
            public static int EffectDoubleClick => State.Current.EffectDoubleClick;
            public static int EffectHeavyClick => State.Current.EffectHeavyClick;
            public static int EffectTick => State.Current.EffectTick;
        }

        /// <summary>A short click: the system click effect from API level 29, else 30 ms.</summary>
        public static void Vibrate()
        {
            var s = State.Current;
            // The level starts at 1 and is raised only by a successful read, so without Android or
            // a bridge this takes the duration path, which returns without a warning.
            if (DoesSupportPredefinedEffect(s)) VibratePredefined(s, s.EffectClick, false);
            else Vibrate(s, ClickMilliseconds);
        }

        /// <summary>A 100 ms pulse, by the plain duration call at every API level.</summary>
        public static void VibrateLong() => Vibrate(State.Current, LongMilliseconds);

        private static bool DoesSupportVibrationEffect(State s) => s.ApiLevel > 25;

        /// <summary>
        /// Level 28 gives false and 29 gives true, matching the level at which Initialize reads the
        /// effect ids.
        /// </summary>
        private static bool DoesSupportPredefinedEffect(State s) => s.ApiLevel > 28;

        private static void Vibrate(State s, long milliseconds)
        {
            // Both flags are needed: the first is false when setup failed or did not apply, the
            // second when there is no vibrator to call. Past this check the bridge and the
            // vibrator handle are set, which VibrateLegacy relies on.
            if (s.IsInitialized && s.HasVibrator) VibrateLegacy(s, milliseconds);
        }

        private static void VibrateLegacy(State s, long milliseconds)
        {
            // The two usual durations reuse their ready arrays, so a click or long pulse allocates
            // no arguments; another value, such as 45, gets a new array.
            var args = milliseconds == LongMilliseconds ? s_longArgs : milliseconds == ClickMilliseconds ? s_clickArgs : new object[] { milliseconds };
            try
            {
                s.Bridge!.CallVoid(s.Vibrator!, "vibrate", args);
            }
            catch (Exception e)
            {
                Log.Warning("Vibrate (" + milliseconds + " ms) failed: " + e.Message);
            }
        }

        private static void VibratePredefined(State s, int effectId, bool cancel)
        {
            // A failed setup may already have read a level of 29 or more and so lead here.
            // Returning first keeps such a device from being reported as having no vibrator.
            if (!s.IsInitialized) return;
            if (s.HasVibrator)
            {
                if (DoesSupportPredefinedEffect(s))
                {
                    // Cancelling comes before the new effect; the other way round it would stop
                    // the effect just started.
                    if (cancel) Cancel(s);
                    VibrateEffectPredefined(s, effectId);
                }
                else
                {
                    Log.Warning(string.Format("VibratePredefined ({0}): Device doesn't support Predefined Effects (Api Level >= 29)", effectId));
                }
            }
            else
            {
                Log.Warning(string.Format("VibratePredefined ({0}): Device doesn't have Vibrator", effectId));
            }
        }

        private static void VibrateEffectPredefined(State s, int effectId)
        {
            JavaObjectHandle? effect = null;
            try
            {
                effect = CreateEffectPredefined(s, effectId);
                s.Bridge!.CallVoid(s.Vibrator!, "vibrate", effect!);
            }
            catch (Exception e)
            {
                Log.Warning(string.Format("VibratePredefined ({0}) failed: {1}", effectId, e.Message));
            }
            finally
            {
                // The effect handle belongs to this one call and is released even when the vibrate
                // call throws. It is null when creating the effect was what failed.
                effect?.Dispose();
            }
        }

        private static JavaObjectHandle? CreateEffectPredefined(State s, int effectId) =>
            s.Bridge!.CallStaticObject(s.VibrationEffect!, "createPredefined", effectId);

        private static void Cancel(State s)
        {
            if (!s.HasVibrator) return;
            try
            {
                s.Bridge!.CallVoid(s.Vibrator!, "cancel", s_noArgs);
            }
            catch (Exception e)
            {
                Log.Warning("Vibration cancel failed: " + e.Message);
            }
        }

        /// <summary>
        /// What the device offers, found once per runtime.
        /// The vibrator service and the effect class stay open; everything else is released right after use.
        /// </summary>
        private sealed class State
        {
            /// <summary>
            /// Set by Initialize on Android only; it remains null where the build has no bridge.
            /// </summary>
            public IJavaBridge? Bridge;
            public bool HasVibrator;
            public bool HasAmplitudeControl;
            /// <summary>
            /// Owned by this state and kept for later requests. It is non-null whenever HasVibrator
            /// is true, and a failed setup disposes both handles and clears them.
            /// </summary>
            public JavaObjectHandle? Vibrator;
            public JavaClassHandle? VibrationEffect;
            public int DefaultAmplitude = 255;
            /// <summary>
            /// Starts below every level tested, so a device whose level was not read counts as
            /// supporting none of the newer calls.
            /// </summary>
            public int ApiLevel = 1;
            public bool IsInitialized;
            public int EffectClick, EffectDoubleClick, EffectHeavyClick, EffectTick;

            /// <summary>
            /// Shared answer while no runtime is current. It is never initialised, so requests made
            /// then do nothing, and a runtime that appears later still gets its own state.
            /// </summary>
            private static readonly State s_noRuntime = new();

            public static State Current
            {
                get
                {
                    var runtime = Runtime.Current;
                    if (runtime == null) return s_noRuntime;
                    var state = runtime.Slots.Get<State>();
                    if (state != null) return state;
                    state = new State();
                    // Stored before Initialize runs, so a setup that fails is not tried again on
                    // every later request.
                    runtime.Slots.Set(state);
                    state.Initialize(runtime);
                    return state;
                }
            }

            private void Initialize(Runtime runtime)
            {
                var device = runtime.Device;
                if (device.IsConsole) device.Vibrate();
                // Off Android the state stays uninitialised, which is what makes later requests
                // return silently.
                if (IsInitialized || !device.IsAndroid) return;

                Bridge = runtime.JavaBridge;
                if (Bridge == null)
                {
                    Log.Warning("Vibration is off: this Android build has no Java bridge");
                    // Counts as set up, with no vibrator and the level still 1. Later clicks then
                    // take the duration path and drop out there, so the warning above appears once
                    // per runtime.
                    IsInitialized = true;
                    return;
                }

                JavaClassHandle? version = null, player = null;
                JavaObjectHandle? activity = null;
                bool failed = false;
                try
                {
                    version = Bridge.OpenClass(VersionClass);
                    ApiLevel = Bridge.GetStaticInt(version, "SDK_INT");
                    version.Dispose();
                    // Cleared after its early release so that the finally block does not dispose
                    // it a second time.
                    version = null;

                    player = Bridge.OpenClass(Bridge.PlayerClassName);
                    activity = Bridge.GetStaticObject(player, "currentActivity");
                    // Without an activity the service cannot be fetched: HasVibrator stays false,
                    // yet the setup still ends as initialised.
                    if (activity != null)
                    {
                        Vibrator = Bridge.CallObject(activity, "getSystemService", s_vibratorArgs);
                        if (ApiLevel >= 26)
                        {
                            // Opened from 26 because the class does not exist on older systems.
                            // The reads at 29 and up depend on this having run first.
                            VibrationEffect = Bridge.OpenClass(VibrationEffectClass);
                            DefaultAmplitude = Math.Clamp(Bridge.GetStaticInt(VibrationEffect, "DEFAULT_AMPLITUDE"), 1, 255);
                        }
                        if (ApiLevel >= 29)
                        {
                            EffectClick = Bridge.GetStaticInt(VibrationEffect!, "EFFECT_CLICK");
                            EffectDoubleClick = Bridge.GetStaticInt(VibrationEffect!, "EFFECT_DOUBLE_CLICK");
                            EffectHeavyClick = Bridge.GetStaticInt(VibrationEffect!, "EFFECT_HEAVY_CLICK");
                            EffectTick = Bridge.GetStaticInt(VibrationEffect!, "EFFECT_TICK");
                        }
                        if (Vibrator != null)
                        {
                            HasVibrator = Bridge.CallBool(Vibrator, "hasVibrator", s_noArgs);
                            // Asked only when there is a vibrator, and only from 26, the level
                            // that introduced the method.
                            if (HasVibrator && ApiLevel >= 26)
                                HasAmplitudeControl = Bridge.CallBool(Vibrator, "hasAmplitudeControl", s_noArgs);
                        }
                    }
                    Log.Info("Vibration component initialized");
                }
                catch (Exception e)
                {
                    // Half a setup is no setup: nothing vibrates, nothing stays open, the game goes on.
                    // Left uninitialised, so later requests stay silent instead of blaming a missing vibrator.
                    failed = true;
                    Log.Warning("Vibration is off: the device could not be asked (" + e.Message + ")");
                    HasVibrator = false;
                    HasAmplitudeControl = false;
                    // These two handles are fields that a good setup keeps open, so only the
                    // failure path releases them; the local ones are left to the finally block.
                    // Any of them may be null, depending on how far the setup got.
                    Vibrator?.Dispose();
                    Vibrator = null;
                    VibrationEffect?.Dispose();
                    VibrationEffect = null;
                }
                finally
                {
                    version?.Dispose();
                    activity?.Dispose();
                    player?.Dispose();
                }
                IsInitialized = !failed;
            }
        }
    }
}
