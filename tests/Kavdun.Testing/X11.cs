using System.Runtime.InteropServices;

namespace Kavdun.Testing;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW message), which the
/// xdotool shipped with older systems cannot send.
/// </summary>
public static unsafe class X11
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(nint display, nuint window, int propagate, long mask, byte* ev);
    [DllImport(Lib)] private static extern int XFlush(nint display);

    public static void RequestClose(string display, ulong window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            // XClientMessageEvent as laid out on 64-bit Linux, inside the 192-byte XEvent union
            byte* ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                                           // ClientMessage
            *(nuint*)(ev + 32) = (nuint)window;
            *(nuint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(ev + 48) = 32;                                    // format: longs
            *(nuint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(d, (nuint)window, 0, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
