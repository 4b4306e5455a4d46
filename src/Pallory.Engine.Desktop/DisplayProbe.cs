using System.Runtime.InteropServices;

namespace Pallory.Engine.Desktop;

/// <summary>Checks that an X display can be opened before raylib tries: raylib's native build carries on after GLFW
/// failed to start and then crashes the process, instead of reporting the failure. The probe's connection stays open
/// until the window is up: an X server with no client left resets itself, and a window opened during that reset
/// fails.</summary>
internal sealed class DisplayProbe : IDisposable
{
    private IntPtr _xlib;
    private IntPtr _display;
    private XCloseDisplay? _close;

    public void Dispose()
    {
        if (_display != IntPtr.Zero && _close is not null) _close(_display);
        _display = IntPtr.Zero;
        if (_xlib != IntPtr.Zero) NativeLibrary.Free(_xlib);
        _xlib = IntPtr.Zero;
    }

    private delegate IntPtr XOpenDisplay(IntPtr name);
    private delegate int XCloseDisplay(IntPtr display);

    /// <summary>Null when the display answers (or cannot be checked: no Xlib, e.g. a Wayland-only system); otherwise
    /// why it cannot be used.</summary>
    public string? X11Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _xlib)) return null;
        if (!NativeLibrary.TryGetExport(_xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_xlib, "XCloseDisplay", out var close))
            return null;
        _close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close);
        _display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
        return _display == IntPtr.Zero
            ? $"The X display '{display}' cannot be opened (is the X server running, and may this user connect to it?)."
            : null;
    }
}
