namespace StreetPanic;

/// <summary>Section "Fleet": the hooks a dedicated server runs when a fleet manager's gateway is announced.</summary>
public sealed class FleetOptions : IHeadlessOptions
{
    public const string Section = "Fleet";

    /// <summary>Seconds between health pings while the frame loop runs (the fleet's health check allows some misses).</summary>
    public double HealthPingSeconds { get; set; } = 2;

    /// <summary>Seconds a server that has had players stays up once the last one left, before it asks to be shut down.</summary>
    public double EmptyShutdownSeconds { get; set; } = 60;

    public IEnumerable<(string Key, string Problem)> Problems()
    {
        if (!(HealthPingSeconds is >= 0.1 and <= 60)) yield return (nameof(HealthPingSeconds), "must be from 0.1 to 60.");
        if (!(EmptyShutdownSeconds is >= 0 and <= 86_400)) yield return (nameof(EmptyShutdownSeconds), "must be from 0 to 86400.");
    }
}
