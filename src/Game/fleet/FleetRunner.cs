using System.Diagnostics;
using Engine;

namespace StreetPanic;

/// <summary>
/// Runs the fleet hooks beside the dedicated server, on a thread of their own: four times a second it asks
/// <see cref="FleetHooks"/> what is due from the server's <see cref="ServerVitals"/> and makes those calls to the
/// gateway, one after the other. A failed call is logged once until the gateway answers again, and a failed
/// Ready or Shutdown is tried again at the next turn.
/// </summary>
public sealed class FleetRunner : IAsyncDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(0.25);
    private readonly FleetGateway _gateway;
    private readonly FleetHooks _hooks;
    private readonly ServerVitals _vitals;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Queue<FleetCall> _retry = new();
    private bool _failing;

    public FleetRunner(FleetGateway gateway, FleetOptions options, ServerVitals vitals)
    {
        _gateway = gateway;
        _hooks = new FleetHooks(options);
        _vitals = vitals;
        Log.Info("Fleet: gateway at " + gateway.BaseAddress);
        _loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var clock = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                var calls = _hooks.Step(clock.Elapsed.TotalSeconds, _vitals.Listening, _vitals.SinceLastFrame(Stopwatch.GetTimestamp()),
                    _vitals.Players, _vitals.Capacity);
                foreach (var call in calls) _retry.Enqueue(call);
                while (_retry.TryPeek(out var next))
                {
                    if (!await TrySendAsync(next).ConfigureAwait(false))
                    {
                        // Pings and counts are sent afresh at the next turn; Ready and Shutdown wait to be sent again.
                        if (next.Kind is not (FleetCallKind.Ready or FleetCallKind.Shutdown or FleetCallKind.Allocate)) _retry.Dequeue();
                        break;
                    }
                    _retry.Dequeue();
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
    }

    private async Task<bool> TrySendAsync(FleetCall call)
    {
        try
        {
            await _gateway.SendAsync(call, _stop.Token).ConfigureAwait(false);
            if (_failing) Log.Info("Fleet: the gateway answers again");
            _failing = false;
            if (call.Kind != FleetCallKind.Health)
                Log.Info(call.Kind == FleetCallKind.PlayerCount ? $"Fleet: {call.Kind} {call.Players}/{call.Capacity}" : $"Fleet: {call.Kind}");
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !_stop.IsCancellationRequested)
        {
            if (!_failing) Log.Warning($"Fleet: {call.Kind} failed ({e.Message}); trying again");
            _failing = true;
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _loop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _stop.Dispose();
        _gateway.Dispose();
    }
}
