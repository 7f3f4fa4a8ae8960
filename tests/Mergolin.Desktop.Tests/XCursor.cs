using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Tests;

/// <summary>The name of the mouse cursor an X display shows now (XFixes), as a program that set a named or a
/// standard cursor gave it: "hand2" or "pointer" for a pointing hand, empty for an unnamed one.</summary>
internal static unsafe partial class XCursor
{
    public static string? CurrentName(string display)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0) return null;
        try
        {
            var image = XFixesGetCursorImage(dpy);
            if (image == null) return null;
            var name = image->Name == 0 ? "" : Marshal.PtrToStringAnsi(image->Name) ?? "";
            XFree((nint)image);
            return name;
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    public static bool IsPointingHand(string? name) => name is "hand2" or "hand1" or "pointer" or "pointing_hand";

    [StructLayout(LayoutKind.Sequential)]
    private struct XFixesCursorImage
    {
        public short X, Y;
        public ushort Width, Height, Xhot, Yhot;
        public nuint CursorSerial;
        public nint Pixels;
        public nuint Atom;
        public nint Name;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libXfixes.so.3")]
    private static partial XFixesCursorImage* XFixesGetCursorImage(nint display);
}
