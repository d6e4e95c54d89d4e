using System.Runtime.InteropServices;

namespace DiceRace.App;

/// Ctrl+C and SIGTERM end the frame loop, so the run finishes as if its window were closed: the
/// embedded server stops and the port is free. A second signal while stopping ends the process at once.
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    public StopSignals() => registrations = [Listen(PosixSignal.SIGINT), Listen(PosixSignal.SIGTERM)];

    public bool Requested => requested;

    private PosixSignalRegistration Listen(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    });

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
