using System.Globalization;
using System.Runtime.InteropServices;

namespace Pallory.Desktop.Tests.Harness;

/// <summary>What a window manager sends when the user presses a window's close button or Alt+F4: a WM_DELETE_WINDOW
/// client message (ICCCM's WM_PROTOCOLS), which asks the program to close and leaves the rest to it. xdotool has
/// no command for it (its windowclose destroys the window), so it is sent through libX11 here.</summary>
public static unsafe class XCloseRequest
{
    private const int ClientMessage = 33;

    public static void Send(string display, string window)
    {
        var xlib = NativeLibrary.Load("libX11.so.6");
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            var atom = (delegate* unmanaged<IntPtr, byte*, int, nuint>)NativeLibrary.GetExport(xlib, "XInternAtom");
            var send = (delegate* unmanaged<IntPtr, nuint, int, nint, XClientMessageEvent*, int>)NativeLibrary.GetExport(xlib, "XSendEvent");
            var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(xlib, "XSync");
            IntPtr connection;
            fixed (byte* name = System.Text.Encoding.ASCII.GetBytes(display + "\0")) connection = open(name);
            if (connection == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {display}");
            try
            {
                nuint Atom(string n)
                {
                    fixed (byte* text = System.Text.Encoding.ASCII.GetBytes(n + "\0")) return atom(connection, text, 0);
                }
                var target = nuint.Parse(window, CultureInfo.InvariantCulture);
                var message = new XClientMessageEvent
                {
                    Type = ClientMessage,
                    Display = connection,
                    Window = target,
                    MessageType = Atom("WM_PROTOCOLS"),
                    Format = 32,
                };
                message.Data[0] = (long)Atom("WM_DELETE_WINDOW");
                if (send(connection, target, 0, 0, &message) == 0) throw new InvalidOperationException("XSendEvent refused the close request");
                sync(connection, 0);
            }
            finally { close(connection); }
        }
        finally { NativeLibrary.Free(xlib); }
    }

    // XClientMessageEvent as Xlib lays it out on a 64-bit system, padded to the size of an XEvent.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public fixed long Data[5];
    }
}
