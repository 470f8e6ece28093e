using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pebblegap.Desktop;

/// <summary>
/// Keeps the ALSA client library from printing its own lines to the console (a machine with no sound card
/// gets dozens while the sound device is looked for); the outcome is logged by the host as one warning.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Loaded once and kept: the sound device code opens the same library and so shares the handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the extra arguments are the caller's to clean up, so they can be left unread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
