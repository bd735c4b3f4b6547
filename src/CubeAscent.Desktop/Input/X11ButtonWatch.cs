using System.Runtime.InteropServices;

namespace CubeAscent.Desktop.Input;

/// <summary>
/// The primary button's presses and releases on an X display, as they happen: a connection of our own
/// beside the window's, listening to the input extension's raw button events (which any number of
/// clients may hear, unlike the window's own button events). Raw events say nothing of where the pointer
/// was, so the caller takes only those that come while its window has the focus and the pointer.
/// </summary>
public sealed class X11ButtonWatch : IButtonWatch
{
    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    const int GenericEvent = 35;
    const int RawButtonPress = 15;
    const int RawButtonRelease = 16;
    const int AllDevices = 0;
    const int PrimaryButton = 1;
    // an event as the library hands it over is 24 longs
    const int EventSize = 24 * 8;

    readonly IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _event;
    readonly List<bool> _seen = [];

    X11ButtonWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A watch on the display the window is on, or null where there is none to be had (no X display, no input extension).</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = new byte[3];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new EventMask { DeviceId = AllDevices, Length = bits.Length, Bits = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally
            {
                handle.Free();
            }
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a desktop without the input extension's library: clicks shorter than a frame stay lost
            return null;
        }
    }

    public IReadOnlyList<bool> Drain()
    {
        _seen.Clear();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || !XGetEventData(_display, _event)) continue;
            try
            {
                var extension = Marshal.ReadInt32(_event, 32);
                var kind = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                if (extension != _opcode || data == IntPtr.Zero || kind is not (RawButtonPress or RawButtonRelease)) continue;
                // the raw event's device ids and button number follow its time
                // each press comes from its own device and again from the pointer it drives: the first is enough
                var device = Marshal.ReadInt32(data, 48);
                var source = Marshal.ReadInt32(data, 52);
                if (device == source && Marshal.ReadInt32(data, 56) == PrimaryButton) _seen.Add(kind == RawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return _seen;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int Length;
        public IntPtr Bits;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr xevent);
    [DllImport(X11)][return: MarshalAs(UnmanagedType.Bool)] static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, ref EventMask masks, int count);
}
