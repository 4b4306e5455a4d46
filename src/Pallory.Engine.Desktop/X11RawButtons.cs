using System.Runtime.InteropServices;

namespace Pallory.Engine.Desktop;

/// <summary>The X server's raw button events (XInput 2), on a connection of their own. raylib learns of a button only
/// from the button's state after each poll, so a press and its release that come together (a tap, a remote desktop's
/// click, a synthetic one) leave no trace there; the raw events still tell that they happened. They say nothing of the
/// window, so <see cref="LostClickFinder"/> only counts those raylib did not see while the pointer was on the window.
/// <para>The same connection hears when a top-level window is mapped, unmapped, moved or restacked. Without a
/// compositor the X server keeps nothing of a window that was hidden or covered, and raylib tells the app nothing of
/// it; a window that only redraws what changed would stay blank or show the other window's remains there.</para></summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllDevices = 0;
    private const int UnmapNotify = 18, MapNotify = 19, ConfigureNotify = 22;
    private const long SubstructureNotifyMask = 1L << 19;

    private IntPtr _xlib, _xi, _display;
    private int _opcode;
    private delegate* unmanaged<IntPtr, int> _pending;
    private delegate* unmanaged<IntPtr, void*, int> _nextEvent, _getEventData;
    private delegate* unmanaged<IntPtr, void*, void> _freeEventData;
    private delegate* unmanaged<IntPtr, int> _closeDisplay;

    private X11RawButtons() { }

    /// <summary>Null where there is no X display, no XInput 2 or no raw events (the host then relies on raylib alone).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var raw = new X11RawButtons();
        try
        {
            if (raw.Open()) return raw;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
        }
        raw.Dispose();
        return null;
    }

    private bool Open()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out _xlib) || !NativeLibrary.TryLoad("libXi.so.6", out _xi)) return false;
        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)Export(_xlib, "XOpenDisplay");
        _closeDisplay = (delegate* unmanaged<IntPtr, int>)Export(_xlib, "XCloseDisplay");
        var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Export(_xlib, "XQueryExtension");
        var defaultRoot = (delegate* unmanaged<IntPtr, nuint>)Export(_xlib, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<IntPtr, int>)Export(_xlib, "XFlush");
        _pending = (delegate* unmanaged<IntPtr, int>)Export(_xlib, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, void*, int>)Export(_xlib, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, void*, int>)Export(_xlib, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, void*, void>)Export(_xlib, "XFreeEventData");
        var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)Export(_xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int>)Export(_xi, "XISelectEvents");
        var selectInput = (delegate* unmanaged<IntPtr, nuint, nint, int>)Export(_xlib, "XSelectInput");

        _display = openDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) return false;
        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
            if (queryExtension(_display, name, &opcode, &firstEvent, &firstError) == 0) return false;
        _opcode = opcode;
        int major = 2, minor = 2;
        if (queryVersion(_display, &major, &minor) != 0 || major < 2) return false;

        // Every device: a physical device reports itself as the source, and only those are counted (a master device
        // repeats each event under its own id from XInput 2.1 on).
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = 4, Mask = bits };
        if (selectEvents(_display, defaultRoot(_display), &mask, 1) != 0) return false;
        selectInput(_display, defaultRoot(_display), (nint)SubstructureNotifyMask);
        flush(_display);
        return true;
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : throw new EntryPointNotFoundException(name);

    /// <summary>Appends the button events that came since the last call, in order (button 1 is the primary). True
    /// when a top-level window was mapped, unmapped, moved or restacked meanwhile: what the window shows may be gone.</summary>
    public bool Drain(List<(int Button, bool Pressed)> into)
    {
        if (_display == IntPtr.Zero) return false;
        bool windowsChanged = false;
        var ev = stackalloc byte[192]; // XEvent
        var cookie = (XGenericEventCookie*)ev;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (cookie->Type is MapNotify or UnmapNotify or ConfigureNotify)
            {
                windowsChanged = true;
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (_getEventData(_display, ev) == 0) continue;
            try
            {
                if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease && cookie->Data != null)
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    if (raw->DeviceId == raw->SourceId) into.Add((raw->Detail, cookie->EvType == XIRawButtonPress));
                }
            }
            finally
            {
                _freeEventData(_display, ev);
            }
        }
        return windowsChanged;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero && _closeDisplay != null) _closeDisplay(_display);
        _display = IntPtr.Zero;
        if (_xi != IntPtr.Zero) NativeLibrary.Free(_xi);
        if (_xlib != IntPtr.Zero) NativeLibrary.Free(_xlib);
        _xi = _xlib = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }
}
