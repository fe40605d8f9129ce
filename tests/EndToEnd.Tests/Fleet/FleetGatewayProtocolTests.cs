/*
 * Runs the real FleetGateway client over HTTP against FleetGatewayDouble, which stands in for the
 * fleet and keeps the requests it receives. The first test sends one call of each kind it lists,
 * then compares methods and paths with the double's protocol, and bodies with the recorded JSON
 * file beside the test binaries. The second covers the failing side: a base address the double
 * does not serve, and port announcements that must be rejected.
 */
using System.Net;
using System.Text.Json;
using StreetPanic;

namespace EndToEnd.Tests.Fleet;

/// <summary>
/// The gateway client speaks the recorded protocol: each call goes out with the method, path and body the gateway
/// takes, the server's public endpoint is read from the recorded answer, and a refusal is an error, not a success.
/// </summary>
public sealed class FleetGatewayProtocolTests
{
    [Fact]
    public async Task Every_call_goes_out_as_the_recorded_protocol_has_it()
    {
        await using var gateway = await FleetGatewayDouble.StartAsync();
        using var client = new FleetGateway(new Uri($"http://localhost:{gateway.Port}/"));
        FleetCall[] calls = [new(FleetCallKind.Ready), new(FleetCallKind.Health), new(FleetCallKind.Allocate),
            new(FleetCallKind.PlayerCount, 3, 32), new(FleetCallKind.Shutdown)];
        foreach (var call in calls) await client.SendAsync(call, CancellationToken.None);

        var expected = FleetGatewayDouble.Protocol.Where(e => e.Method != "GET").ToList();
        // Both sides are sorted, so the order of calls does not matter, but a missing, extra or
        // repeated one fails. The endpoint read at the end of the test must stay after this line,
        // or its request would join the list.
        Assert.Equal(expected.Select(e => (e.Method, e.Path)).Order(), gateway.Requests.Select(r => (r.Method, r.Path)).Order());
        var recordedBodies = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fleet", "fleet-gateway.protocol.json"));
        using var protocol = JsonDocument.Parse(recordedBodies);
        foreach (var exchange in protocol.RootElement.GetProperty("exchanges").EnumerateArray())
        {
            if (!exchange.TryGetProperty("request", out var request)) continue;
            var sent = gateway.Requests.Single(r => r.Method == exchange.GetProperty("method").GetString() && r.Path == exchange.GetProperty("path").GetString());
            // Compares parsed JSON, so whitespace and property order are free while names and
            // values are not.
            Assert.True(JsonElement.DeepEquals(request, JsonDocument.Parse(sent.Body).RootElement), $"{sent.Path}: sent {sent.Body}, recorded {request}");
        }
        Assert.Equal(("127.0.0.1", 7342), await client.PublicEndpointAsync(CancellationToken.None));
    }

    [Fact]
    public async Task A_refused_or_unreachable_call_fails_and_the_announcement_is_checked()
    {
        await using var gateway = await FleetGatewayDouble.StartAsync();
        // A gateway without the counter (a fleet that declares none) answers 404.
        using var wrongBase = new FleetGateway(new Uri($"http://localhost:{gateway.Port}/nothing/"));
        // The same refusal shows in two ways: SendAsync throws with the status code, while
        // PublicEndpointAsync answers null.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => wrongBase.SendAsync(new FleetCall(FleetCallKind.Ready), CancellationToken.None));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        Assert.Null(await wrongBase.PublicEndpointAsync(CancellationToken.None));

        Assert.Null(FleetGateway.Announced(_ => null));
        Assert.Equal(new Uri("http://localhost:9358/"), FleetGateway.Announced(_ => " 9358 "));
        // One value below the port range, one above 65535, one that is no number and one negative;
        // the spaces around 9358 above are accepted.
        foreach (var bad in new[] { "0", "70000", "port", "-1" })
            Assert.Throws<ConfigurationException>(() => FleetGateway.Announced(_ => bad));
    }
}
