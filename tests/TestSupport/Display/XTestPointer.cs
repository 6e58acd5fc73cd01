using System.Runtime.InteropServices;

namespace TestSupport.Display;

/// <summary>
/// Mouse buttons pressed and released through the X test extension with exact timing: each event
/// carries its delay to the display server, which waits it out itself, so a 5 ms hold is 5 ms
/// there however busy the machine or this process is (a shell's "sleep 0.005" between two commands
/// is not).
/// </summary>
public sealed class XTestPointer : IDisposable
{
    private nint _display;

    /// <exception cref="InvalidOperationException">The display cannot be opened or has no test extension.</exception>
    public XTestPointer(string display)
    {
        _display = NativeMethods.XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"the X display {display} could not be opened");
        if (NativeMethods.XTestQueryExtension(_display, out _, out _, out _, out _) == 0)
        {
            Dispose();
            throw new InvalidOperationException($"the X display {display} has no test extension");
        }
    }

    /// <summary>
    /// Clicks <paramref name="button"/> (1 left) <paramref name="holds"/>.Length times where the
    /// pointer is: each press comes <paramref name="gapMilliseconds"/> after the release before it
    /// (or after now) and is held for its hold. Returns once the display server has sent the last release.
    /// </summary>
    public void Click(int button, ReadOnlySpan<int> holds, int gapMilliseconds)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        foreach (var hold in holds)
        {
            NativeMethods.XTestFakeButtonEvent(_display, (uint)button, 1, (nuint)gapMilliseconds);
            NativeMethods.XTestFakeButtonEvent(_display, (uint)button, 0, (nuint)hold);
        }

        // A round trip: the server answers only after it has waited out every delay before it.
        NativeMethods.XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        NativeMethods.XCloseDisplay(_display);
        _display = 0;
    }

    private static class NativeMethods
    {
        [DllImport("libX11.so.6", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
        public static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport("libX11.so.6", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
        public static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
        public static extern int XSync(nint display, int discard);

        [DllImport("libXtst.so.6", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
        public static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int majorVersion, out int minorVersion);

        /// <param name="isPress">1 press, 0 release (an X Bool).</param>
        /// <param name="delay">Milliseconds the server waits before it takes the event.</param>
        [DllImport("libXtst.so.6", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
        public static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }
}
