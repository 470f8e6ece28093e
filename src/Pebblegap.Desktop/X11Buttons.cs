using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pebblegap.Engine.Logging;

namespace Pebblegap.Desktop;

/// <summary>
/// The left mouse button's presses and releases as a queue, on X11. raylib samples the button once a frame, so a
/// press and release that both arrive between two samples (a touchpad tap, <c>xdotool click</c>, a click during a
/// stall) never show. This reads XInput2 raw button events on a second connection to the X server: the server sends
/// each one to every client that asked, whoever else listens or grabs, and they wait in this connection's queue until
/// the frame drains them. Raw events name no window, so a press counts only when the pointer is over the game's own
/// window at the top of the stack; its release counts wherever it happens. libX11 and libXi are the ones the window
/// library itself loads.
/// </summary>
internal sealed unsafe class X11Buttons : IButtonQueue
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    private const int MaxSearchDepth = 3;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly byte[] _buttonMap = new byte[256];
    private readonly int _mappedButtons;
    private bool _held;

    private static delegate* unmanaged<nint, XErrorEvent*, int> s_previousHandler;
    private static nint s_ownDisplay;

    private X11Buttons(nint display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
        fixed (byte* map = _buttonMap) _mappedButtons = XGetPointerMapping(display, map, _buttonMap.Length);
    }

    public bool Held => _held;

    /// <summary>Opens the second connection and asks for raw button events; null where there is no X server or no XInput 2.1.</summary>
    public static X11Buttons? TryOpen(Logger log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            s_ownDisplay = display;
            // A window that went away between two requests must not end the process: errors on this connection are
            // dropped, the others go on to the handler that was there.
            s_previousHandler = (delegate* unmanaged<nint, XErrorEvent*, int>)XSetErrorHandler((nint)(delegate* unmanaged<nint, XErrorEvent*, int>)&OnError);

            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) return Fail(display, log, "no XInput extension");
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
                return Fail(display, log, "XInput older than 2.1");

            var root = XDefaultRootWindow(display);
            var window = FindWindowOfProcess(display, root, Environment.ProcessId, 0);
            if (window == 0) return Fail(display, log, "the game's window was not found");

            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0) return Fail(display, log, "raw button events refused");
            XFlush(display);
            return new X11Buttons(display, root, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            log.Write(LogLevel.Info, "Mouse clicks are sampled once a frame (" + e.Message + ").");
            return null;
        }
    }

    private static X11Buttons? Fail(nint display, Logger log, string why)
    {
        XCloseDisplay(display);
        s_ownDisplay = 0;
        log.Write(LogLevel.Info, "Mouse clicks are sampled once a frame (" + why + ").");
        return null;
    }

    public void Drain(List<RawButton> into, Vector2 pointer, int windowWidth, int windowHeight)
    {
        while (XPending(_display) > 0)
        {
            XEvent e;
            XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            int type = cookie->EventType;
            int detail = ((XIRawEvent*)cookie->Data)->Detail;
            XFreeEventData(_display, cookie);
            // Raw events carry the physical button; a left-handed mapping makes another one the primary.
            int button = detail >= 1 && detail <= _mappedButtons ? _buttonMap[detail - 1] : detail;
            if (button != LeftButton) continue;

            if (type == XIRawButtonPress)
            {
                if (_held || !PointerOnWindow(windowWidth, windowHeight, out var at)) continue;
                _held = true;
                into.Add(new RawButton(true, at));
            }
            else if (type == XIRawButtonRelease && _held)
            {
                _held = false;
                into.Add(new RawButton(false, PointerOnWindow(windowWidth, windowHeight, out var at) ? at : pointer));
            }
        }
    }

    /// <summary>Where the pointer is in the game window, and whether that point shows the window (nothing stacked over it).</summary>
    private bool PointerOnWindow(int width, int height, out Vector2 at)
    {
        at = default;
        nuint root, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (XQueryPointer(_display, _window, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return false;
        at = new Vector2(x, y);
        if (x < 0 || y < 0 || x >= width || y >= height) return false;
        // The top-level window under the pointer must be the game's (or the frame a window manager put around it).
        if (XQueryPointer(_display, _root, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return false;
        return child == TopLevel();
    }

    private nuint TopLevel()
    {
        var w = _window;
        for (int depth = 0; depth < 16; depth++)
        {
            nuint root, parent;
            nuint* children;
            uint count;
            if (XQueryTree(_display, w, &root, &parent, &children, &count) == 0) return 0;
            if (children != null) XFree(children);
            if (parent == root || parent == 0) return w;
            w = parent;
        }
        return w;
    }

    /// <summary>The window whose _NET_WM_PID is this process, searched from the root down (a window manager nests it).</summary>
    private static nuint FindWindowOfProcess(nint display, nuint window, int pid, int depth)
    {
        if (depth > 0 && PidOf(display, window) == pid) return window;
        if (depth >= MaxSearchDepth) return 0;
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0) return 0;
        nuint found = 0;
        // The newest windows are last.
        for (long i = (long)count - 1; i >= 0 && found == 0; i--) found = FindWindowOfProcess(display, children[i], pid, depth + 1);
        if (children != null) XFree(children);
        return found;
    }

    private static long PidOf(nint display, nuint window)
    {
        nuint atom;
        fixed (byte* name = "_NET_WM_PID\0"u8) atom = XInternAtom(display, name, 1);
        if (atom == 0) return -1;
        nuint actualType;
        int format;
        nuint items, after;
        byte* data;
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, &actualType, &format, &items, &after, &data) != 0) return -1;
        long pid = -1;
        if (data != null)
        {
            if (format == 32 && items == 1) pid = (long)*(nuint*)data;
            XFree(data);
        }
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* error)
    {
        if (display == s_ownDisplay || s_previousHandler == null) return 0;
        return s_previousHandler(display, error);
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        s_ownDisplay = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern nint XSetErrorHandler(nint handler);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, XEvent* e);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern int XGetPointerMapping(nint display, byte* map, int count);
    [DllImport(LibX11)] private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);
    [DllImport(LibX11)] private static extern int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(LibX11)] private static extern int XFree(void* data);
    [DllImport(LibX11)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, nuint* actualType, int* format, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}

/// <summary>A platform's queue of left-button presses and releases, drained once a frame.</summary>
internal interface IButtonQueue : IDisposable
{
    /// <summary>The button is down after the last event drained.</summary>
    bool Held { get; }

    /// <summary>Appends the presses and releases since the last call, in order; pointer and window size in window pixels.</summary>
    void Drain(List<RawButton> into, Vector2 pointer, int windowWidth, int windowHeight);
}
