/*
 * Checks that BadDataMeter trips on a quick burst of bad data but not on drops spread over time,
 * with the time passed in by the caller.
 */
using Engine.Net.Serialization;

namespace Engine.Net.Tests.Serialization;

public class BadDataMeterTests
{
    [Fact]
    public void A_burst_past_the_limit_trips_the_meter()
    {
        var meter = new BadDataMeter(limit: 5, forgivePerSecond: 1);
        for (int i = 0; i < 5; i++) Assert.False(meter.Record(0));
        Assert.True(meter.Record(0));
    }

    [Fact]
    public void Occasional_drops_are_forgiven_over_time()
    {
        var meter = new BadDataMeter(limit: 5, forgivePerSecond: 1);
        // Drops come two seconds apart and one is forgiven each second, so none pile up; Total
        // still counts all 100.
        for (int i = 0; i < 100; i++) Assert.False(meter.Record(i * 2.0));
        Assert.Equal(100, meter.Total);
    }
}
