/*
 * Bundles what the endpoint handlers take as a parameter. The store, token issuer and record
 * checker are passed in, while the record write limiter and the logger are created here, so
 * handlers share one write allowance only while they share this object.
 */
using AccountService.Http;
using AccountService.Records;
using AccountService.Security;
using AccountService.Storage;
using Microsoft.Extensions.Logging;

namespace AccountService.Hosting;

/// <summary>What the request handlers share: the store, the token issuer, the record checker and the limits.</summary>
internal sealed class ServiceState(
    IAccountStore store,
    AccessTokenIssuer tokens,
    UserRecordValidator records,
    AccountServiceOptions options,
    ILoggerFactory loggers)
{
    public IAccountStore Store { get; } = store;

    public AccessTokenIssuer Tokens { get; } = tokens;

    public UserRecordValidator Records { get; } = records;

    public AccountServiceOptions Options { get; } = options;

    public TimeProvider Clock => Options.TimeProvider;

    public RecordWriteLimiter RecordWrites { get; } =
        new(options.RecordWriteBurst, options.RecordWritesPerSecond, options.TimeProvider);

    public ILogger Logger { get; } = loggers.CreateLogger("AccountService");

    /// <summary>
    /// Drops fractions of a second and caps at int.MaxValue before the cast: 15 minutes gives 900.
    /// </summary>
    public int TokenLifetimeSeconds => (int)Math.Min(int.MaxValue, Tokens.Lifetime.TotalSeconds);
}
