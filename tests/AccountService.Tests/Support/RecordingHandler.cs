/*
 * Sits between an HTTP client and the network so tests can see, hold and await its requests.
 * SendAsync counts a request as in flight, reads its body, waits at the gate if one is set, sends
 * it and records the exchange. Recording wakes the matching waiters before the response reaches
 * the caller.
 */
using System.Collections.Concurrent;

namespace AccountService.Tests.Support;

/// <summary>One exchange seen by <see cref="RecordingHandler"/>.</summary>
public sealed record Exchange(string Method, string Path, string? Body, int Status);

/// <summary>Passes requests to real sockets and records each exchange, and how many were in flight at once.</summary>
public sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly ConcurrentQueue<Exchange> _exchanges = new();
    /// <summary>
    /// Guards the waiter list and makes "check the past, then register" one step against recording;
    /// otherwise an exchange could slip in between and its waiter would never complete.
    /// </summary>
    private readonly object _waitersGate = new();
    private readonly List<(Func<Exchange, bool> Match, TaskCompletionSource Seen)> _waiters = [];
    private int _inFlight;
    private int _maxInFlight;

    public IReadOnlyList<Exchange> Exchanges => _exchanges.ToList();

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>When set, requests wait for it before they are sent (to hold them in flight).</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>Completes when an exchange matching <paramref name="match"/> has been recorded.</summary>
    public Task WaitForAsync(Func<Exchange, bool> match)
    {
        // Waiters are completed under the lock, so their continuations must not run inline there.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waitersGate)
        {
            if (_exchanges.Any(match)) return Task.CompletedTask;
            _waiters.Add((match, seen));
        }
        return seen.Task;
    }

    private void Record(Exchange exchange)
    {
        lock (_waitersGate)
        {
            _exchanges.Enqueue(exchange);
            // The matches are copied first because the loop removes from the list it would
            // otherwise be enumerating.
            foreach (var waiter in _waiters.Where(w => w.Match(exchange)).ToList())
            {
                waiter.Seen.SetResult();
                _waiters.Remove(waiter);
            }
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var now = Interlocked.Increment(ref _inFlight);
        int seen;
        // Raises the maximum without a lock. If this request is the 3rd and reads a maximum of 1
        // while another thread stores 2, the exchange fails, the loop reads 2 and then stores 3.
        while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen)
        {
        }
        try
        {
            var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
            // A held request is already counted, so MaxInFlight includes those waiting here;
            // cancellation releases them.
            if (Gate is { } gate) await gate.Task.WaitAsync(cancellationToken);
            var response = await base.SendAsync(request, cancellationToken);
            // Reached only when a response arrives: a failed or cancelled send leaves no exchange,
            // though the count still drops.
            Record(new Exchange(request.Method.Method, request.RequestUri!.AbsolutePath, body, (int)response.StatusCode));
            return response;
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
