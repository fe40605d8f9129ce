/*
 * Checks the time limit that DnsHostLookup puts on a name query. The resolver is passed in as a
 * delegate and time comes from a fake clock, so no real query is made and no real seconds pass.
 */
using System.Net;
using Engine.Net.Transport;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Net.Tests.Transport;

public class DnsHostLookupTests
{
    [Fact]
    public async Task A_name_service_that_does_not_answer_fails_the_lookup_at_the_limit_and_is_no_longer_waited_for()
    {
        var time = new FakeTimeProvider();
        // Never completed, so only the limit can end the lookup.
        var silent = new TaskCompletionSource<IPAddress[]>();
        CancellationToken given = default;
        var lookup = new DnsHostLookup(TimeSpan.FromSeconds(5), time, (_, cancel) =>
        {
            given = cancel;
            return silent.Task;
        });

        var pending = lookup.LookUpAsync("slow.example", CancellationToken.None);
        // At 4.9 s the 5 s limit has not passed; the next step brings the clock to 5.1 s.
        time.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(pending.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(0.2));
        await Assert.ThrowsAsync<TimeoutException>(() => pending);
        // The resolver's own token must be cancelled too, so that the query is told to stop.
        Assert.True(given.IsCancellationRequested);
    }

    [Fact]
    public async Task An_answer_within_the_limit_is_the_lookup_s_answer()
    {
        var lookup = new DnsHostLookup(TimeSpan.FromSeconds(5), new FakeTimeProvider(), (_, _) => Task.FromResult(new[] { IPAddress.Loopback }));
        Assert.Equal([IPAddress.Loopback], await lookup.LookUpAsync("game.example", CancellationToken.None));
    }
}
