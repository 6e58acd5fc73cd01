using System.Runtime.InteropServices;
using Engine;

namespace Game.Startup;

/// <summary>
/// Ctrl+C and SIGTERM end the run the way closing the window does: the frame loop finishes its
/// frame and the game shuts down in order (the local services included) instead of dying mid-frame.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    private StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
        ];
    }

    /// <summary>Starts listening; call on the main thread once the engine runs.</summary>
    public static StopSignals Listen() => new();

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private static void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        // The quit is the frame loop's to see, so it is handed to the main thread.
        MainThread.Post(EngineLoop.Quit);
    }
}
