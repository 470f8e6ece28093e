using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pebblegap.Engine.Logging;
using Raylib_cs;

namespace Pebblegap.Desktop;

/// <summary>
/// Sends raylib's own messages into the engine log: warnings and errors only, so the console is not
/// filled with every texture and shader raylib loads.
/// </summary>
internal static unsafe class RaylibLog
{
    // raylib calls back on the main thread, from inside whatever call logged.
    private static Logger? s_target;
    private static List<string>? s_held;

    public static void Attach(Logger log)
    {
        s_target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Keeps raylib's messages aside instead of logging them, until <see cref="Release"/>.</summary>
    public static void Hold() => s_held = new List<string>();

    /// <summary>Stops holding and returns what was held.</summary>
    public static List<string> Release()
    {
        var held = s_held ?? new List<string>();
        s_held = null;
        return held;
    }

    public static void Detach()
    {
        Raylib.SetTraceLogCallback(&Silent);
        s_target = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var log = s_target;
            if (log == null || level < (int)TraceLogLevel.Warning) return;
            var text = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            if (s_held != null)
            {
                s_held.Add(text);
                return;
            }
            log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, text);
        }
        catch
        {
            // An exception must not cross back into native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Silent(int level, sbyte* format, sbyte* args) { }
}
