namespace AccountClient;

/// <summary>Where the account service is and how long to wait for it.</summary>
public sealed class AccountClientOptions
{
    /// <summary>Where a dedicated server on the same machine hosts the service by default (the port after the game's 7777).</summary>
    public static readonly Uri DefaultBaseAddress = new("http://127.0.0.1:7778/");

    /// <summary>The service's base address, for example "http://127.0.0.1:7778/".</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Longest wait for one HTTP exchange; past it the operation faults with a timeout error.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Sends the HTTP requests; null: a pooled socket handler owned by the client. A given handler is not
    /// disposed by the client.</summary>
    public HttpMessageHandler? MessageHandler { get; init; }

    /// <summary>Longest time in all that one record operation waits out "too many writes" refusals (429) before it
    /// fails with "rate_limited".</summary>
    public TimeSpan MaxRateLimitWait { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Clock that decides when a cached access token is due for renewal and times waits between retries.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
