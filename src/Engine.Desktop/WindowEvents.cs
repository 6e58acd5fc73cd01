using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's input events one by one, as the window system delivers them to the window library:
/// every button press and release, every key press, repeat and release and every typed character,
/// in order, however many arrive between two polls. The library itself keeps only a state per poll
/// and queues at most 16 keys and 16 characters per poll, so quick clicks and fast typing would be
/// lost or reordered there. Its own handlers still get each event after ours, so what it reports
/// stays as it was.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Release = 0;
    private const int Repeat = 2;
    private const string Anchor = "GetWindowHandle";

    /// <summary>The library's own setters for the window's handlers; each returns the handler it replaces.</summary>
    private static readonly string[] s_setters = ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"];

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_libraryButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_libraryKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_libraryCharacter;
    private static RaylibInputSource? s_receiver;

    /// <summary>Hands the open window's events to <paramref name="receiver"/> from now on.</summary>
    /// <returns>False when the library's handlers cannot be reached; then only its polled state is there.</returns>
    public static bool TryListen(RaylibInputSource receiver)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor)) return false;
        Span<nint> setters = stackalloc nint[s_setters.Length];
        if (!LibrarySymbols.TryFind(anchor, Anchor, s_setters, setters)) return false;
        var window = (nint)Rl.Raylib.GetWindowHandle();
        if (window == 0) return false;

        s_receiver = receiver;
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setters[0];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)setters[1];
        var setCharacter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)setters[2];
        s_libraryButton = setButton(window, &OnButton);
        s_libraryKey = setKey(window, &OnKey);
        s_libraryCharacter = setCharacter(window, &OnCharacter);
        if (s_libraryButton != null && s_libraryKey != null && s_libraryCharacter != null) return true;

        // The library always sets its own handlers on its window: without them these setters did not
        // reach the library that runs the window, and its own handlers (if any) go back in place.
        setButton(window, s_libraryButton);
        setKey(window, s_libraryKey);
        setCharacter(window, s_libraryCharacter);
        Stop();
        return false;
    }

    /// <summary>Stops handing events on; called once the window is closed (the library drops a closed window's handlers).</summary>
    public static void Stop()
    {
        s_receiver = null;
        s_libraryButton = null;
        s_libraryKey = null;
        s_libraryCharacter = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        s_receiver?.TakeButton(button, action != Release);
        if (s_libraryButton != null) s_libraryButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scanCode, int action, int mods)
    {
        s_receiver?.TakeKey(key, action != Release, action == Repeat);
        if (s_libraryKey != null) s_libraryKey(window, key, scanCode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCharacter(nint window, uint codepoint)
    {
        s_receiver?.TakeCharacter(codepoint);
        if (s_libraryCharacter != null) s_libraryCharacter(window, codepoint);
    }

}
