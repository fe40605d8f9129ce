using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace StreetPanic;

/// <summary>
/// The dedicated server's own endpoints on its HTTP port (the game port + 1): "/game/health" (200 while the frame
/// loop runs), "/game/ready" (200 when it also listens and its account service answers; each part is in the JSON
/// body either way) and "/metrics". They sit beside the account service's "/health" and "/ready" when the server
/// hosts it, and on a small host of their own when it does not.
/// </summary>
public static class ServerEndpoints
{
    public const string HealthPath = "/game/health";
    public const string ReadyPath = "/game/ready";
    public const string MetricsPath = "/metrics";

    /// <summary>Maps the health checks, and the metrics unless the account service already serves them.</summary>
    public static void Map(IEndpointRouteBuilder routes, ServerHealth health, CollectorRegistry? metrics)
    {
        routes.MapGet(HealthPath, (HttpContext context) => Answer(context, health.Alive, health.Check()));
        routes.MapGet(ReadyPath, (HttpContext context) =>
        {
            var report = health.Check();
            return Answer(context, report.Ready, report);
        });
        if (metrics is not null) routes.MapMetrics(MetricsPath, metrics);
    }

    private static IResult Answer(HttpContext context, bool ok, ServerHealth.Report report)
    {
        context.Response.Headers.CacheControl = "no-store";
        var body = string.Create(CultureInfo.InvariantCulture,
            $"{{\"status\":\"{(ok ? "ok" : "failing")}\",\"listening\":{Bool(report.Listening)},\"frameLoopAlive\":{Bool(report.FrameLoopAlive)}," +
            $"\"accountServiceReachable\":{Bool(report.AccountServiceReachable)},\"secondsSinceFrame\":{report.SecondsSinceFrame}}}");
        return Results.Text(body, "application/json", statusCode: ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    private static string Bool(bool value) => value ? "true" : "false";
}
