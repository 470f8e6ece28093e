using System.Numerics;
using System.Runtime.InteropServices;

namespace Pebblegap.Desktop;

/// <summary>
/// The left mouse button's presses and releases as a queue, on macOS: the game window's class gets its own
/// <c>sendEvent:</c>, which writes every left-button down and up that lands in the window's content down (with its
/// point) and then hands the event on unchanged to the implementation it had. Clicks on the title bar are not the
/// game's and are left out. The frame drains the queue.
/// </summary>
internal sealed unsafe class MacButtons : IButtonQueue
{
    private const string LibObjC = "/usr/lib/libobjc.A.dylib";
    private const nuint LeftMouseDown = 1;
    private const nuint LeftMouseUp = 2;
    private const int MaxQueued = 64;

    [StructLayout(LayoutKind.Sequential)]
    private struct NSPoint
    {
        public double X, Y;
    }

    // One window per process; AppKit calls sendEvent: on the main thread, the one that polls events and drains.
    private static nint s_msgSend;
    private static nint s_original;
    private static nint s_typeSelector, s_locationSelector, s_contentViewSelector, s_convertSelector;
    private static readonly RawButton[] s_queue = new RawButton[MaxQueued];
    private static int s_count;
    private static bool s_held;
    private static int s_width, s_height;
    private static bool s_attached;

    private MacButtons() { }

    public bool Held => s_held;

    /// <summary>Takes the events of the window (an NSWindow); null off macOS or when the runtime refuses.</summary>
    public static MacButtons? TryAttach(nint window)
    {
        if (!OperatingSystem.IsMacOS() || window == 0 || s_attached) return null;
        try
        {
            s_msgSend = NativeLibrary.GetExport(NativeLibrary.Load(LibObjC), "objc_msgSend");
            nint send = Selector("sendEvent:");
            s_typeSelector = Selector("type");
            s_locationSelector = Selector("locationInWindow");
            s_contentViewSelector = Selector("contentView");
            s_convertSelector = Selector("convertPoint:fromView:");

            nint cls = object_getClass(window);
            nint method = class_getInstanceMethod(cls, send);
            if (cls == 0 || method == 0) return null;
            nint imp = (nint)(delegate* unmanaged<nint, nint, nint, void>)&SendEvent;
            // The window's own class usually inherits sendEvent:; it gets an override of its own that calls the
            // inherited one. Should it already have one, that one is wrapped instead.
            s_original = class_getMethodImplementation(cls, send);
            if (class_addMethod(cls, send, imp, method_getTypeEncoding(method)) == 0)
                s_original = method_setImplementation(method, imp);
            if (s_original == 0) return null;
            s_attached = true;
            return new MacButtons();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Drain(List<RawButton> into, Vector2 pointer, int windowWidth, int windowHeight)
    {
        s_width = windowWidth;
        s_height = windowHeight;
        for (int i = 0; i < s_count; i++) into.Add(s_queue[i]);
        s_count = 0;
    }

    [UnmanagedCallersOnly]
    private static void SendEvent(nint self, nint selector, nint e)
    {
        nuint type = ((delegate* unmanaged<nint, nint, nuint>)s_msgSend)(e, s_typeSelector);
        if (type is LeftMouseDown or LeftMouseUp)
        {
            bool down = type == LeftMouseDown;
            // The point in the content view (origin bottom left), then from the top as the game counts.
            var inWindow = ((delegate* unmanaged<nint, nint, NSPoint>)s_msgSend)(e, s_locationSelector);
            nint view = ((delegate* unmanaged<nint, nint, nint>)s_msgSend)(self, s_contentViewSelector);
            var p = view != 0 ? ((delegate* unmanaged<nint, nint, NSPoint, nint, NSPoint>)s_msgSend)(view, s_convertSelector, inWindow, 0) : inWindow;
            var at = new Vector2((float)p.X, (float)(s_height - p.Y));
            bool inside = at.X >= 0 && at.Y >= 0 && at.X < s_width && at.Y < s_height;
            if (down != s_held && (inside || !down) && s_count < MaxQueued)
            {
                s_queue[s_count++] = new RawButton(down, at);
                s_held = down;
            }
        }
        ((delegate* unmanaged<nint, nint, nint, void>)s_original)(self, selector, e);
    }

    // The override stays for the process's life: the window goes with it.
    public void Dispose() { }

    private static nint Selector(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return sel_registerName(b);
    }

    [DllImport(LibObjC)] private static extern nint sel_registerName(byte* name);
    [DllImport(LibObjC)] private static extern nint object_getClass(nint obj);
    [DllImport(LibObjC)] private static extern nint class_getInstanceMethod(nint cls, nint selector);
    [DllImport(LibObjC)] private static extern nint class_getMethodImplementation(nint cls, nint selector);
    [DllImport(LibObjC)] private static extern nint method_getTypeEncoding(nint method);
    [DllImport(LibObjC)] private static extern byte class_addMethod(nint cls, nint selector, nint imp, nint types);
    [DllImport(LibObjC)] private static extern nint method_setImplementation(nint method, nint imp);
}
