/*
 * Keeps one directory entry alive from a background loop that the constructor starts and
 * DisposeAsync ends. RunAsync wakes on a short tick and decides whether a renewal is due;
 * RenewAsync asks the endpoint delegate where players connect, PUTs the entry and returns the
 * delay until the next one. What it was listed as is remembered in _listedAs, from which
 * RemoveAsync builds the DELETE once the loop has stopped. Those steps run one after another in
 * the loop's task, so the state they share needs no lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine;

namespace StreetPanic;

/// <summary>
/// Keeps a dedicated server listed in its account service's server directory, on a thread of its own: once the
/// game port listens it renews the entry as often as the directory asks (and at once when the player count
/// changes, at most once a second), and removes it when the server stops. A failed renewal is logged once and
/// tried again every two seconds; the entry expires by itself if the server dies.
/// </summary>
public sealed class DirectoryRegistrar : IAsyncDisposable
{
    /// <summary>
    /// Without a leading slash it resolves below the base address's path: a base path of "/a/"
    /// gives "/a/v1/directory/servers", but "/a" loses its last segment.
    /// </summary>
    public const string Path = "v1/directory/servers";
    /// <summary>
    /// How often the loop looks at the vitals, so a due renewal can start up to a quarter of a
    /// second late.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(0.25);
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan MinGap = TimeSpan.FromSeconds(1);

    private readonly HttpClient _http;
    private readonly ServerVitals _vitals;
    private readonly GameMetrics? _metrics;
    private readonly Func<CancellationToken, Task<(string? Address, int Port)>> _endpoint;
    private readonly string _version;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Null until a renewal has succeeded. A later failure leaves it set, so removal is still tried
    /// at the stop.
    /// </summary>
    private (string? Address, int Port)? _listedAs;
    private bool _failing;

    /// <param name="directory">The account service that keeps the directory.</param>
    /// <param name="key">The registration key, or null.</param>
    /// <param name="endpoint">Where players connect: a null address lets the directory use the caller's.</param>
    public DirectoryRegistrar(Uri directory, string? key, string version, ServerVitals vitals, GameMetrics? metrics,
        Func<CancellationToken, Task<(string? Address, int Port)>> endpoint, HttpMessageHandler? handler = null)
    {
        Directory = directory;
        _version = version;
        _vitals = vitals;
        _metrics = metrics;
        _endpoint = endpoint;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = directory;
        _http.Timeout = TimeSpan.FromSeconds(5);
        if (!string.IsNullOrEmpty(key)) _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        // Started last, because the loop reads the fields assigned above.
        _loop = Task.Run(RunAsync);
    }

    public Uri Directory { get; }

    private async Task RunAsync()
    {
        var sinceRenewal = Stopwatch.StartNew();
        // Zero makes the first renewal due on the first tick that finds the port listening.
        var wait = TimeSpan.Zero;
        int renewedPlayers = -1;
        using var timer = new PeriodicTimer(Tick);
        while (await NextTickAsync(timer).ConfigureAwait(false))
        {
            if (!_vitals.Listening) continue;
            // A count that changes 0.4 s after a renewal waits for the one-second gap, and several
            // changes within it go out as one renewal.
            bool countChanged = _vitals.Players != renewedPlayers && sinceRenewal.Elapsed >= MinGap;
            if (sinceRenewal.Elapsed < wait && !countChanged) continue;
            // Read once, so the number sent is the number remembered; a player joining during the
            // request still counts as a change afterwards.
            int players = _vitals.Players;
            var renewIn = await RenewAsync(players).ConfigureAwait(false);
            // Restarted after the call, so the waits run from its end and a slow request does not
            // eat into them.
            sinceRenewal.Restart();
            if (renewIn is { } next)
            {
                renewedPlayers = players;
                wait = next;
            }
            else wait = RetryAfter;
        }
        await RemoveAsync().ConfigureAwait(false);
    }

    private async Task<bool> NextTickAsync(PeriodicTimer timer)
    {
        // Cancellation becomes a plain false, which lets the loop end normally and go on to the
        // removal.
        try { return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>The time until the next renewal the directory asks for; null when this one failed.</summary>
    private async Task<TimeSpan?> RenewAsync(int players)
    {
        long started = Stopwatch.GetTimestamp();
        string result;
        try
        {
            var (address, port) = await _endpoint(_stop.Token).ConfigureAwait(false);
            var body = JsonSerializer.Serialize(new Registration(address, port, players, _vitals.Capacity, _version), DirectoryClientJson.Default.Registration);
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await _http.PutAsync(Path, content, _stop.Token).ConfigureAwait(false);
            result = response.IsSuccessStatusCode ? "ok" : ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
            Record("directory_renew", result, started);
            if (!response.IsSuccessStatusCode)
            {
                Failed($"the directory answered {result}: {await ErrorOf(response).ConfigureAwait(false)}");
                return null;
            }
            var answer = JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false),
                DirectoryClientJson.Default.RenewAnswer);
            // Logs the first listing and each recovery after failures, not the routine renewals.
            if (_listedAs is null || _failing)
                Log.Info($"Directory: listed at {Directory} as {answer?.Address}:{answer?.Port} ({players}/{_vitals.Capacity})");
            // Pairs the address from the answer with the port that was sent; the removal names the
            // entry by these two.
            _listedAs = (answer?.Address, port);
            _failing = false;
            // A missing answer or number means 5 s, and the clamp turns 0 into 1 and 300 into 60,
            // so a renewal can't spin or stall.
            return TimeSpan.FromSeconds(Math.Clamp(answer?.RenewInSeconds ?? 5, 1, 60));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException && !_stop.IsCancellationRequested)
        {
            Record("directory_renew", "unreachable", started);
            Failed(e.Message);
            return null;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    private async Task RemoveAsync()
    {
        if (_listedAs is not { } listed) return;
        long started = Stopwatch.GetTimestamp();
        try
        {
            // A token of its own, since _stop is already cancelled here; it also limits how long
            // the removal can hold up the shutdown.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            var query = "?port=" + listed.Port.ToString(CultureInfo.InvariantCulture)
                + (listed.Address is { } address ? "&address=" + Uri.EscapeDataString(address) : "");
            using var response = await _http.DeleteAsync(Path + query, timeout.Token).ConfigureAwait(false);
            Record("directory_remove", response.IsSuccessStatusCode ? "ok" : ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), started);
            if (response.IsSuccessStatusCode) Log.Info("Directory: removed");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Record("directory_remove", "unreachable", started);
            Log.Warning("Directory: could not remove the entry (" + e.Message + "); it expires by itself");
        }
    }

    private void Failed(string why)
    {
        // Only the first failure in a row is logged; a success clears the flag.
        if (!_failing) Log.Warning($"Directory: renewal at {Directory} failed ({why}); trying again");
        _failing = true;
    }

    private void Record(string call, string result, long started) => _metrics?.AccountCall(call, result, Stopwatch.GetElapsedTime(started));

    private static async Task<string> ErrorOf(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // Caps what an error body can add to the log line.
        return text.Length > 200 ? text[..200] : text;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        // The loop's last act is the removal, which still needs _http, so both disposals come
        // after this wait.
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
        _http.Dispose();
    }
}
