using System.Runtime.InteropServices;

namespace Strokeguard.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM (kill, logout) ask the game to close as its window's close button does: the frame
/// loop ends, the state is saved and the built-in server stops, instead of the process dying mid-frame. Listened for
/// from the start of the program, before the built-in server and the window.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public QuitSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Whether a signal asked to close; read by the frame loop.</summary>
    public bool Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        // the loop closes the game; the runtime must not end the process under it
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations)
        {
            r.Dispose();
        }
    }
}
