/*
 * Runs a small web server inside the test process and replays recorded answers. StartAsync binds
 * the port and routes all requests to AnswerAsync, which records a request first and then looks up
 * its method and path in Protocol. Server threads add to the queue while a test thread blocks in
 * WaitFor; both use the same lock, so an arriving request wakes the waiting test. A test disposes
 * the instance to stop the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace EndToEnd.Tests.Fleet;

/// <summary>
/// A stand-in for the fleet manager's local gateway: it answers the calls of the recorded protocol
/// (fleet-gateway.protocol.json: method, path and the answer the real gateway gives) on a free loopback port, refuses
/// any other call with 404, and keeps every request it saw, so a test waits for the calls it expects.
/// </summary>
public sealed class FleetGatewayDouble : IAsyncDisposable
{
    /// <summary>
    /// Answer is null when the recording has no "answer" property; the reply body is then an empty
    /// JSON object.
    /// </summary>
    public sealed record Exchange(string Method, string Path, int Status, JsonElement? Answer);

    public sealed record Seen(string Method, string Path, string Body);

    private readonly WebApplication _app;
    /// <summary>
    /// Requests stay here in order of arrival and are not removed, so one request can satisfy
    /// several waits.
    /// </summary>
    private readonly ConcurrentQueue<Seen> _seen = new();
    private readonly object _gate = new();

    private FleetGatewayDouble(WebApplication app) => _app = app;

    public int Port { get; private set; }

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in a list already fetched.
    /// </summary>
    public IReadOnlyList<Seen> Requests => _seen.ToArray();

    /// <summary>The exchanges the real gateway answers, as recorded.</summary>
    public static IReadOnlyList<Exchange> Protocol { get; } = LoadProtocol();

    public static async Task<FleetGatewayDouble> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var double_ = new FleetGatewayDouble(app);
        // Registers the handler as the end of the pipeline; it does not start the server or block.
        app.Run(double_.AnswerAsync);
        await app.StartAsync();
        // The chosen port is known only after the start, so Port is 0 until then.
        double_.Port = new Uri(app.Urls.First()).Port;
        return double_;
    }

    /// <summary>Waits until a request matches; fails with every request seen when none does in time.</summary>
    public Seen WaitFor(Func<Seen, bool> match, TimeSpan timeout, string what)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                // Scans from the oldest request after each wake-up, so a request that came before
                // the call also matches.
                foreach (var seen in _seen)
                    if (match(seen)) return seen;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new Xunit.Sdk.XunitException($"The gateway saw no {what} within {timeout.TotalSeconds} s; it saw:\n"
                        + string.Join("\n", _seen.Select(s => $"{s.Method} {s.Path} {s.Body}")));
                // Gives up the lock while waiting, so AnswerAsync can add a request, and takes it
                // back before the next scan. The time left shrinks each round, so requests that do
                // not match cannot extend the timeout.
                Monitor.Wait(_gate, left);
            }
        }
    }

    public Seen WaitFor(string method, string path, TimeSpan timeout) =>
        WaitFor(s => s.Method == method && s.Path == path, timeout, $"{method} {path}");

    private async Task AnswerAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        var seen = new Seen(context.Request.Method, context.Request.Path.Value ?? "", body);
        // Adding and signalling under the lock means no request can slip in between WaitFor's scan
        // and its wait. The body is read beforehand because a lock cannot span an await.
        lock (_gate)
        {
            _seen.Enqueue(seen);
            Monitor.PulseAll(_gate);
        }
        // Path excludes the query string, and the comparison is case-sensitive. If the recording
        // holds a method and path twice, the first entry answers.
        var exchange = Protocol.FirstOrDefault(e => e.Method == seen.Method && e.Path == seen.Path);
        if (exchange is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Status and content type must be set before the body is written, since writing sends the
        // headers.
        context.Response.StatusCode = exchange.Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(exchange.Answer?.GetRawText() ?? "{}");
    }

    private static List<Exchange> LoadProtocol()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fleet", "fleet-gateway.protocol.json");
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // Clone detaches the answer from the document, which is disposed when this method returns.
        // A missing method, path or status throws, while a missing answer is allowed.
        return document.RootElement.GetProperty("exchanges").EnumerateArray().Select(e => new Exchange(
            e.GetProperty("method").GetString()!, e.GetProperty("path").GetString()!, e.GetProperty("status").GetInt32(),
            e.TryGetProperty("answer", out var answer) ? answer.Clone() : null)).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        // Stops listening and lets running requests end before the server's resources are
        // released.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
