using System.Numerics;
using System.Runtime.InteropServices;

namespace Pebblegap.Desktop;

/// <summary>
/// The left mouse button's presses and releases as a queue, on Windows: the game window's procedure is wrapped
/// (subclassed), so every WM_LBUTTONDOWN and WM_LBUTTONUP the window library dispatches is written down, with its
/// point, before the library sees it; the frame drains them. The window library captures the mouse while a button is
/// down, so the release comes even outside the window.
/// </summary>
internal sealed unsafe class Win32Buttons : IButtonQueue
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDoubleClick = 0x0203;
    private const int MaxQueued = 64;

    // One window per process; its procedure runs on the thread that polls events, the game's main thread.
    private static nint s_window;
    private static nint s_previous;
    private static readonly RawButton[] s_queue = new RawButton[MaxQueued];
    private static int s_count;
    private static bool s_held;

    private Win32Buttons() { }

    public bool Held => s_held;

    /// <summary>Wraps the window's procedure; null off Windows or when the handle is not a window.</summary>
    public static Win32Buttons? TryAttach(nint window)
    {
        if (!OperatingSystem.IsWindows() || window == 0 || s_window != 0) return null;
        nint proc = (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&WindowProc;
        nint previous = IntPtr.Size == 8 ? SetWindowLongPtrW(window, GwlpWndProc, proc) : SetWindowLongW(window, GwlpWndProc, (int)proc);
        if (previous == 0) return null;
        s_window = window;
        s_previous = previous;
        return new Win32Buttons();
    }

    public void Drain(List<RawButton> into, Vector2 pointer, int windowWidth, int windowHeight)
    {
        for (int i = 0; i < s_count; i++) into.Add(s_queue[i]);
        s_count = 0;
    }

    [UnmanagedCallersOnly]
    private static nint WindowProc(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is WmLButtonDown or WmLButtonDoubleClick or WmLButtonUp)
        {
            bool down = message != WmLButtonUp;
            if (down != s_held && s_count < MaxQueued)
            {
                // The point is in client pixels, signed 16-bit halves of lParam.
                var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
                s_queue[s_count++] = new RawButton(down, at);
                s_held = down;
            }
        }
        return CallWindowProcW(s_previous, window, message, wParam, lParam);
    }

    public void Dispose()
    {
        if (s_window == 0) return;
        if (IntPtr.Size == 8) SetWindowLongPtrW(s_window, GwlpWndProc, s_previous);
        else SetWindowLongW(s_window, GwlpWndProc, (int)s_previous);
        s_window = 0;
    }

    [DllImport("user32.dll")] private static extern nint SetWindowLongPtrW(nint window, int index, nint value);
    [DllImport("user32.dll")] private static extern nint SetWindowLongW(nint window, int index, int value);
    [DllImport("user32.dll")] private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
