/*
 * Plays the Java side of an Android phone from a handful of settings, with no real device behind
 * it. A call on a handle goes through the same steps: Check refuses a foreign or released handle,
 * Record writes the call down and may throw an injected failure, and then the method answers or
 * throws the JavaCallException that fits. Handles it gives out pass through Track into the open
 * set, and Release takes them out again. An effect made by createPredefined keeps its id in a side
 * table, which a later vibrate call reads back. Nothing here is locked, so calls must not overlap.
 */
using System.Globalization;
using Pebblegap.Engine.Platform.Bridge;

namespace Pebblegap.Testing;

/// <summary>
/// A phone for tests: answers the Java calls the vibration code makes, gated by API level the way the
/// system is, and records every call. Handles are counted, so a test can see that each one is released.
/// Objects it hands out are named "&lt;activity&gt;", "&lt;vibrator&gt;" and "&lt;effect&gt;" in the call records.
/// </summary>
public sealed class FakeAndroidDevice : IJavaBridge
{
    public const string VersionClass = "android.os.Build$VERSION";
    public const string VibrationEffectClass = "android.os.VibrationEffect";
    public const string VibratorService = "vibrator";
    public const string DefaultPlayerClassName = "com.pebblegap.host.PlayerActivity";

    private const string ActivityName = "<activity>";
    private const string VibratorName = "<vibrator>";
    private const string EffectName = "<effect>";

    private readonly bool _hasVibrator;
    private readonly bool _hasHostActivity;
    private readonly bool _hasAmplitudeControl;
    private readonly int _defaultAmplitude;
    private readonly List<string> _calls = new();
    private readonly List<long> _vibrations = new();
    private readonly List<int> _effects = new();
    /// <summary>
    /// Compared by reference, so two handles with the same name, such as two "&lt;vibrator&gt;"
    /// ones, count as two.
    /// </summary>
    private readonly HashSet<JavaHandle> _open = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An entry lives from createPredefined until the effect is released. A handle missing here is
    /// not an effect, which is how vibrate tells them apart.
    /// </summary>
    private readonly Dictionary<JavaObjectHandle, int> _effectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Rules added by FailOn stay for the life of the device.
    /// </summary>
    private readonly List<string> _failures = new();

    public FakeAndroidDevice(int apiLevel, bool hasVibrator = true, bool hasHostActivity = true, bool hasAmplitudeControl = false, int defaultAmplitude = -1)
    {
        ApiLevel = apiLevel;
        _hasVibrator = hasVibrator;
        _hasHostActivity = hasHostActivity;
        _hasAmplitudeControl = hasAmplitudeControl;
        _defaultAmplitude = defaultAmplitude;
    }

    /// <summary>
    /// Two levels change the answers: from 26 the effect class, hasAmplitudeControl and vibrate
    /// with an effect exist, and from 29 the effect constants and createPredefined do too.
    /// </summary>
    public int ApiLevel { get; }
    public string PlayerClassName { get; init; } = DefaultPlayerClassName;

    /// <summary>When false, getSystemService("vibrator") answers null (a build with the service taken out).</summary>
    public bool HasVibratorService { get; init; } = true;

    // The system's effect ids.
    public int EffectClick { get; init; } = 0;
    /// <summary>
    /// Like the other three ids, this is both what GetStaticInt answers and what createPredefined
    /// accepts, so a test that changes it can catch code with the number written in.
    /// </summary>
    public int EffectDoubleClick { get; init; } = 1;
    public int EffectHeavyClick { get; init; } = 5;
    public int EffectTick { get; init; } = 2;

    /// <summary>Every call, in order, e.g. "CallVoid vibrate 100" or "Release &lt;vibrator&gt;".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Durations (ms) of plain vibrate calls.</summary>
    public IReadOnlyList<long> Vibrations => _vibrations;

    /// <summary>Ids of the predefined effects vibrated.</summary>
    public IReadOnlyList<int> PredefinedEffects => _effects;

    /// <summary>Handles opened and not yet released.</summary>
    public int OpenHandles => _open.Count;

    /// <summary>Times vibrator.cancel() was called.</summary>
    public int Cancels { get; private set; }

    /// <summary>
    /// Makes calls throw a JavaCallException: every call whose record equals the text or starts with it and
    /// a space ("CallVoid vibrate" fails both kinds of vibrate). True when the rule is new.
    /// </summary>
    public bool FailOn(string callDescription)
    {
        ArgumentException.ThrowIfNullOrEmpty(callDescription);
        if (_failures.Contains(callDescription)) return false;
        _failures.Add(callDescription);
        return true;
    }

    /// <summary>
    /// Empties the call records alone. Vibrations, effects, the cancel count, open handles and
    /// failure rules stay as they were.
    /// </summary>
    public void ClearCalls() => _calls.Clear();

    public JavaClassHandle OpenClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        Record("OpenClass " + className);
        // The effect class appears at API 26. At 25 the open is recorded and then fails as a
        // missing class would.
        bool known = className == VersionClass || className == PlayerClassName
            || (className == VibrationEffectClass && ApiLevel >= 26);
        if (!known) throw new JavaCallException($"java.lang.ClassNotFoundException: {className}");
        return Track(new JavaClassHandle(this, className));
    }

    public int GetStaticInt(JavaClassHandle cls, string field)
    {
        // Checked before recording, so misuse of a handle throws an argument or disposed error and
        // leaves no call record.
        Check(cls);
        Record("GetStaticInt " + field);
        if (cls.Name == VersionClass && field == "SDK_INT") return ApiLevel;
        if (cls.Name == VibrationEffectClass)
        {
            // Needs no level test of its own, because OpenClass already refuses this class below
            // 26.
            if (field == "DEFAULT_AMPLITUDE") return _defaultAmplitude;
            // At levels 26 to 28 the class is there but its effect constants are not, so asking
            // for EFFECT_CLICK ends in the NoSuchFieldError below.
            if (ApiLevel >= 29)
            {
                switch (field)
                {
                    case "EFFECT_CLICK": return EffectClick;
                    case "EFFECT_DOUBLE_CLICK": return EffectDoubleClick;
                    case "EFFECT_HEAVY_CLICK": return EffectHeavyClick;
                    case "EFFECT_TICK": return EffectTick;
                }
            }
        }
        throw new JavaCallException($"java.lang.NoSuchFieldError: {cls.Name}.{field} (int)");
    }

    public JavaObjectHandle? GetStaticObject(JavaClassHandle cls, string field)
    {
        Check(cls);
        Record("GetStaticObject " + field);
        // Without a host activity the field exists but holds null. No handle is tracked then, so
        // there is nothing to release.
        if (cls.Name == PlayerClassName && field == "currentActivity")
            return _hasHostActivity ? Track(new JavaObjectHandle(this, ActivityName)) : null;
        throw new JavaCallException($"java.lang.NoSuchFieldError: {cls.Name}.{field} (object)");
    }

    public JavaObjectHandle? CallObject(JavaObjectHandle target, string method, params object[] args)
    {
        Check(target);
        Record(Describe("CallObject", method, args));
        // The pattern wants exactly one string argument. An unknown service name answers null,
        // while a different argument list counts as a missing method.
        if (target.Name == ActivityName && method == "getSystemService" && args is [string service])
            return service == VibratorService && HasVibratorService ? Track(new JavaObjectHandle(this, VibratorName)) : null;
        throw NoMethod(target, method, args);
    }

    public bool CallBool(JavaObjectHandle target, string method, params object[] args)
    {
        Check(target);
        Record(Describe("CallBool", method, args));
        if (target.Name == VibratorName && args.Length == 0)
        {
            if (method == "hasVibrator") return _hasVibrator;
            // Below 26 this falls through to NoSuchMethodError instead of answering false, so
            // callers have to test the level first or catch the exception.
            if (method == "hasAmplitudeControl" && ApiLevel >= 26) return _hasAmplitudeControl;
        }
        throw NoMethod(target, method, args);
    }

    public void CallVoid(JavaObjectHandle target, string method, params object[] args)
    {
        Check(target);
        Record(Describe("CallVoid", method, args));
        if (target.Name == VibratorName)
        {
            if (method == "cancel" && args.Length == 0)
            {
                Cancels++;
                return;
            }
            // Matches a boxed long only. A caller passing the int 100 gets NoSuchMethodError with
            // "vibrate(Int32)" in its text, because boxed values are not widened.
            if (method == "vibrate" && args is [long ms])
            {
                // A phone without a vibrator accepts the call quietly: it shows in Calls but not
                // in Vibrations.
                if (_hasVibrator) _vibrations.Add(ms);
                return;
            }
            if (method == "vibrate" && args is [JavaObjectHandle effect] && ApiLevel >= 26)
            {
                // The effect is a second handle with its own lifetime. Releasing it before this
                // call throws here, after the call has been recorded.
                Check(effect);
                if (!_effectIds.TryGetValue(effect, out int id))
                    throw new JavaCallException($"java.lang.IllegalArgumentException: {effect.Name} is not a vibration effect");
                if (_hasVibrator) _effects.Add(id);
                return;
            }
        }
        throw NoMethod(target, method, args);
    }

    public JavaObjectHandle? CallStaticObject(JavaClassHandle cls, string method, params object[] args)
    {
        Check(cls);
        Record(Describe("CallStaticObject", method, args));
        if (cls.Name == VibrationEffectClass && method == "createPredefined" && ApiLevel >= 29 && args is [int id])
        {
            // With the default ids, 0, 1, 2 and 5 pass and 3 is refused.
            if (id != EffectClick && id != EffectDoubleClick && id != EffectHeavyClick && id != EffectTick)
                throw new JavaCallException($"java.lang.IllegalArgumentException: unknown effect {id}");
            var effect = Track(new JavaObjectHandle(this, EffectName));
            // The handle carries just the name "<effect>", so the id has to be remembered here for
            // vibrate to report it.
            _effectIds[effect] = id;
            return effect;
        }
        throw NoMethod(cls, method, args);
    }

    public void Release(JavaHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Owner != this) throw new ArgumentException("The handle belongs to another bridge.", nameof(handle));
        // When MarkReleased answers false, the call ends without a record, so one handle does not
        // show up as released twice.
        if (!handle.MarkReleased()) return;
        // Added directly and not through Record, so a FailOn rule cannot make a release throw and
        // leave the handle open.
        _calls.Add("Release " + handle.Name);
        _open.Remove(handle);
        if (handle is JavaObjectHandle o) _effectIds.Remove(o);
    }

    private T Track<T>(T handle) where T : JavaHandle
    {
        _open.Add(handle);
        return handle;
    }

    private void Check(JavaHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Owner != this) throw new ArgumentException("The handle belongs to another bridge.", nameof(handle));
        ObjectDisposedException.ThrowIf(handle.IsReleased, handle);
    }

    /// <summary>
    /// The call is stored before the rules are tried, so a call that fails by injection still
    /// appears in Calls.
    /// </summary>
    private void Record(string call)
    {
        _calls.Add(call);
        for (int i = 0; i < _failures.Count; i++)
        {
            var rule = _failures[i];
            // The space test keeps a rule to whole words: "CallVoid vibrate" catches "CallVoid
            // vibrate 100" but would not catch "CallVoid vibrateAll". The length test keeps the
            // index inside the text.
            if (call == rule || (call.StartsWith(rule, StringComparison.Ordinal) && call.Length > rule.Length && call[rule.Length] == ' '))
                throw new JavaCallException($"Injected failure: {call}");
        }
    }

    /// <summary>
    /// Builds the text that tests compare and FailOn matches, so changing its format changes both.
    /// </summary>
    private static string Describe(string kind, string method, object[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(args);
        var text = kind + " " + method;
        foreach (var a in args)
        {
            // The switch binds tighter than the plus, so it picks the text for the argument alone.
            // Numbers use the invariant culture: 1.5 stays "1.5" on a machine that writes decimal
            // commas.
            text += " " + a switch
            {
                JavaHandle h => h.Name,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                null => "null",
                _ => a.ToString(),
            };
        }
        return text;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the caller's
    /// path ends there. Argument types appear under their .NET names, a null as "null".
    /// </summary>
    private static JavaCallException NoMethod(JavaHandle on, string method, object[] args)
    {
        var types = new string[args.Length];
        for (int i = 0; i < args.Length; i++) types[i] = args[i]?.GetType().Name ?? "null";
        return new JavaCallException($"java.lang.NoSuchMethodError: {on.Name}.{method}({string.Join(", ", types)})");
    }
}
