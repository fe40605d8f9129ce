using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace StreetPanic;

/// <summary>
/// The fleet manager's local HTTP gateway, the one its sidecar announces in <see cref="PortVariable"/>. The calls
/// and paths this server uses (each body is JSON):
/// <list type="bullet">
/// <item>POST /ready {} once listening; POST /health {} as the health ping; POST /allocate {} at the first player;
/// POST /shutdown {} to ask for replacement;</item>
/// <item>PATCH /v1beta1/counters/players {"count":N,"capacity":C}: the player count;</item>
/// <item>GET /gameserver: the server's public address and port (status.address, status.ports[0].port) for the
/// directory.</item>
/// </list>
/// </summary>
public sealed class FleetGateway : IDisposable
{
    /// <summary>The environment variable with the gateway's port on localhost; without it no hook runs.</summary>
    public const string PortVariable = "AGONES_SDK_HTTP_PORT";
    public const string PlayersCounter = "players";

    private readonly HttpClient _http;

    public FleetGateway(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseAddress;
        _http.Timeout = TimeSpan.FromSeconds(5);
    }

    public Uri BaseAddress => _http.BaseAddress!;

    /// <summary>The gateway the environment announces: null when it announces none (or no usable port).</summary>
    public static Uri? Announced(Func<string, string?> environment)
    {
        var text = environment(PortVariable)?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ConfigurationException($"{PortVariable} must be a port number, not \"{(text.Length > 20 ? text[..20] + "..." : text)}\".");
        return new Uri($"http://localhost:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    /// <summary>Makes one call; throws <see cref="HttpRequestException"/> when the gateway refuses or cannot be reached.</summary>
    public async Task SendAsync(FleetCall call, CancellationToken cancellationToken)
    {
        using var request = call.Kind switch
        {
            FleetCallKind.Ready => Post("ready"),
            FleetCallKind.Health => Post("health"),
            FleetCallKind.Allocate => Post("allocate"),
            FleetCallKind.Shutdown => Post("shutdown"),
            FleetCallKind.PlayerCount => new HttpRequestMessage(HttpMethod.Patch, "v1beta1/counters/" + PlayersCounter)
            {
                Content = Json(string.Create(CultureInfo.InvariantCulture, $"{{\"count\":{call.Players},\"capacity\":{call.Capacity}}}")),
            },
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{request.Method} /{request.RequestUri} answered {(int)response.StatusCode}", null, response.StatusCode);
    }

    /// <summary>The public address and first port the fleet gave this server; null when it has none yet.</summary>
    public async Task<(string Address, int Port)?> PublicEndpointAsync(CancellationToken cancellationToken)
    {
        using var response = await _http.GetAsync("gameserver", cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        if (bytes.Length > 1 << 20) return null;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (!document.RootElement.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.Object) return null;
            var address = status.TryGetProperty("address", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            int port = 0;
            if (status.TryGetProperty("ports", out var ports) && ports.ValueKind == JsonValueKind.Array && ports.GetArrayLength() > 0
                && ports[0].TryGetProperty("port", out var p) && p.TryGetInt32(out var value))
                port = value;
            return string.IsNullOrWhiteSpace(address) || port is < 1 or > 65535 ? null : (address, port);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Dispose() => _http.Dispose();

    private static HttpRequestMessage Post(string path) => new(HttpMethod.Post, path) { Content = Json("{}") };

    private static StringContent Json(string json)
    {
        var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}
