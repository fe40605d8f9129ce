using System.Runtime.InteropServices;
using Engine;

namespace StreetPanic;

/// <summary>
/// SIGTERM and SIGINT (Ctrl-C) on a headless role: the first asks for a graceful stop, a second one (an operator
/// who does not want to wait) ends the run at once. The runtime's own reaction (ending the process on the spot)
/// is held back.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly GracefulStop _stop;
    private readonly Action _stopNow;
    private readonly List<PosixSignalRegistration> _registrations = new();

    private StopSignals(GracefulStop stop, Action stopNow)
    {
        _stop = stop;
        _stopNow = stopNow;
    }

    /// <param name="stopNow">Ends the run without waiting (the second signal).</param>
    public static StopSignals Register(GracefulStop stop, Action stopNow)
    {
        ArgumentNullException.ThrowIfNull(stop);
        ArgumentNullException.ThrowIfNull(stopNow);
        var signals = new StopSignals(stop, stopNow);
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT") })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, context => signals.OnSignal(context, name))); }
            catch (PlatformNotSupportedException) { Log.Warning($"Signals: {name} cannot be caught here; it ends the process at once"); }
        }
        return signals;
    }

    /// <summary>What a signal does; public for tests, which cannot send one to themselves safely.</summary>
    public void Handle(string name)
    {
        if (!_stop.IsRequested)
        {
            Log.Info($"Signals: {name}; stopping gracefully (send it again to stop at once)");
            _stop.Request(name);
            return;
        }
        Log.Warning($"Signals: {name} again; stopping at once");
        _stopNow();
    }

    private void OnSignal(PosixSignalContext context, string name)
    {
        context.Cancel = true;
        Handle(name);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
