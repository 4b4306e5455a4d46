using System.Runtime.InteropServices;

namespace Pallory.Engine.Desktop;

/// <summary>Checks that an X display can be opened before raylib tries: raylib's native build carries on after GLFW
/// failed to start and then crashes the process, instead of reporting the failure.</summary>
internal static class DisplayProbe
{
    private delegate IntPtr XOpenDisplay(IntPtr name);
    private delegate int XCloseDisplay(IntPtr display);

    /// <summary>Null when the display answers (or cannot be checked: no Xlib, e.g. a Wayland-only system); otherwise
    /// why it cannot be used.</summary>
    public static string? X11Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
                return null;
            var handle = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"The X display '{display}' cannot be opened (is the X server running, and may this user connect to it?).";
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
