/*
 * Adds middleware that times the rest of the pipeline and records one count and one duration per
 * request. Only what runs after this middleware is timed, so its place in the pipeline decides
 * what the figures cover.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace AccountService.Metrics;

/// <summary>
/// Counts every request by endpoint and answer, and times it, in the service's metrics registry. The endpoint is the
/// route's pattern ("/v1/data/{**path}"), never the raw path, so the number of series stays small.
/// </summary>
internal static class RequestMetrics
{
    public static void UseAccountRequestMetrics(this WebApplication app, CollectorRegistry registry)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        // WithLabels matches values to these names by position, so the order here and in the call
        // below must agree.
        var requests = factory.CreateCounter("account_requests_total", "Account service requests by endpoint and status code.",
            new CounterConfiguration { LabelNames = ["endpoint", "status"] });
        var seconds = factory.CreateHistogram("account_request_duration_seconds", "Account service request handling time by endpoint.",
            new HistogramConfiguration
            {
                LabelNames = ["endpoint"],
                Buckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
            });
        app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                // Read after the rest of the pipeline ran, in a finally block so that requests
                // that throw are recorded too. Requests that matched no route share one label.
                var endpoint = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
                requests.WithLabels(endpoint, StatusText(context.Response.StatusCode)).Inc();
                seconds.WithLabels(endpoint).Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
        });
    }

    /// <summary>
    /// Index 0 holds 100, so 404 is read from index 304.
    /// </summary>
    private static string StatusText(int status) => status is >= 100 and <= 599 ? StatusCodes[status - 100] : "other";

    /// <summary>
    /// Texts for 100 to 599, built once to avoid formatting a number per request. Inside this class
    /// the name hides ASP.NET Core's StatusCodes.
    /// </summary>
    private static readonly string[] StatusCodes = Enumerable.Range(100, 500).Select(code => code.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
