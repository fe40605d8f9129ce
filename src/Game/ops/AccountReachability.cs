using System.Diagnostics;
using System.Globalization;

namespace StreetPanic;

/// <summary>
/// Whether the account service this server's players sign in to answers: its "/ready" is asked every few seconds
/// on a thread of its own, and the last answer is what the server's readiness reports. Without an account
/// service to ask, it is never reachable.
/// </summary>
public sealed class AccountReachability : IAsyncDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(2);
    private readonly HttpClient _http;
    private readonly GameMetrics? _metrics;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _reachable;

    private readonly Action? _afterCheck;

    /// <param name="afterCheck">Told after every answer (the server logs its readiness when it changes).</param>
    public AccountReachability(Uri? service, GameMetrics? metrics, Action? afterCheck = null, HttpMessageHandler? handler = null)
    {
        _afterCheck = afterCheck;
        Service = service;
        _metrics = metrics;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(3);
        _loop = service is null ? Task.CompletedTask : Task.Run(RunAsync);
    }

    /// <summary>The account service asked; null when this server has none.</summary>
    public Uri? Service { get; }

    public bool Reachable => Volatile.Read(ref _reachable) == 1;

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        do
        {
            Volatile.Write(ref _reachable, await AskAsync().ConfigureAwait(false) ? 1 : 0);
            _afterCheck?.Invoke();
        }
        while (await WaitAsync(timer).ConfigureAwait(false));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try { return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    private async Task<bool> AskAsync()
    {
        long started = Stopwatch.GetTimestamp();
        string result;
        bool ok = false;
        try
        {
            using var response = await _http.GetAsync(new Uri(Service!, "ready"), _stop.Token).ConfigureAwait(false);
            ok = response.IsSuccessStatusCode;
            result = ok ? "ok" : ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !_stop.IsCancellationRequested)
        {
            result = "unreachable";
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        _metrics?.AccountCall("ready", result, Stopwatch.GetElapsedTime(started));
        return ok;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
        _http.Dispose();
    }
}
