using System.Runtime.InteropServices;

namespace Mirefen.Engine.Platform.Linux.X11;

/// <summary>Connections to the X display named by DISPLAY, through libX11.</summary>
internal static partial class X11Display
{
    public const string Library = "libX11.so.6";

    /// <summary>
    /// Whether the display in DISPLAY accepts a connection, or null when libX11 is not there to ask. The
    /// window library does not stop when it cannot connect, it crashes: asking first gives a clear error.
    /// </summary>
    public static bool? CanOpen()
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(Library)]
    internal static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(nint display);
}
