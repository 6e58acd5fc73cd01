using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked of the X server before the window library is:
/// the library does not return when it cannot start (no display, a display that is gone, one
/// without OpenGL) but ends the process.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Why no window can be opened, or null when the display is there and offers OpenGL (or the system has no X).</summary>
    public static string? WhyNoWindow()
    {
        // Elsewhere the window library draws through the system's own window server.
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "there is no display (DISPLAY is not set)";
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            return "the X library (" + X11 + ") is not installed";
        }

        if (display == IntPtr.Zero) return "the display " + name + " cannot be reached";
        try
        {
            return XQueryExtension(display, "GLX", out _, out _, out _) == 0 ? "the display " + name + " offers no OpenGL (GLX)" : null;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
