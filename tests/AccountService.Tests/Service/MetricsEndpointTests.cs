/*
 * Scrapes the metrics before and after a few requests and compares the counters for each route and
 * status. Value picks a single counter out of the scraped text, and the test expects each to have
 * grown by exactly one.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>"/metrics" counts requests by route pattern and answer, so the figures move with the traffic and a
/// record path's user id never becomes a series of its own.</summary>
public sealed partial class MetricsEndpointTests
{
    [Fact]
    public async Task Requests_are_counted_by_route_and_status_and_timed()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite);
        // Differences are compared rather than totals, so counts already present at the first
        // scrape do no harm.
        var before = await ScrapeAsync(service);
        var account = await service.CreateAccountAsync();
        // The first write is refused for its token and the second accepted, so one route must show
        // two separate series, 401 and 204.
        using (var refused = await service.PutRecordAsync("not-a-token", account.NodePath, account.Record("a", 1))) { }
        using (var stored = await service.PutRecordAsync(account.Token, account.NodePath, account.Record("a", 1))) { }

        var after = await ScrapeAsync(service);
        Assert.Equal(Value(before, "/v1/accounts", "201") + 1, Value(after, "/v1/accounts", "201"));
        Assert.Equal(Value(before, "/v1/data/{**path}", "401") + 1, Value(after, "/v1/data/{**path}", "401"));
        Assert.Equal(Value(before, "/v1/data/{**path}", "204") + 1, Value(after, "/v1/data/{**path}", "204"));
        Assert.DoesNotContain(account.UserId, after);
        Assert.Matches(@"account_request_duration_seconds_count\{endpoint=""/v1/accounts""\} [1-9]", after);
    }

    private static async Task<string> ScrapeAsync(TestService service)
    {
        using var response = await service.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// A series that has not been counted yet is missing from the text and is read as 0, so a first
    /// 201 goes from 0 to 1. The route is escaped because its braces and asterisks mean something
    /// in a regex, and the labels must appear in the order endpoint, status.
    /// </summary>
    private static double Value(string scrape, string endpoint, string status)
    {
        var match = Regex.Match(scrape, $@"^account_requests_total\{{endpoint=""{Regex.Escape(endpoint)}"",status=""{status}""\}} (\S+)$",
            RegexOptions.Multiline);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }
}
