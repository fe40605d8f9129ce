/*
 * Hands out a token from memory while it is still good, and otherwise posts the user's id and
 * secret to v1/tokens and keeps the answer. GetAsync drives this: Usable judges the stored token,
 * Store replaces it. The semaphore is held across the HTTP call, which a lock statement cannot
 * span, while the lock covers just the brief reads and writes of the token and its renewal time,
 * so the two always change together.
 */
namespace AccountClient.Internal;

/// <summary>
/// One account's current access token. A token close to its expiry, or one the service has just refused, is replaced
/// by exchanging the account's secret; concurrent callers share a single exchange.
/// </summary>
internal sealed class AccessTokenCache
{
    private static readonly TimeSpan MaxRenewalMargin = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim _exchange = new(1, 1);
    private readonly object _gate = new();
    private string? _token;
    private DateTimeOffset _renewAt;

    public void Store(string token, int expiresInSeconds, TimeProvider clock)
    {
        var lifetime = TimeSpan.FromSeconds(Math.Max(0, expiresInSeconds));
        // The margin is a quarter of the lifetime, capped at 30 s: a 60 s token is renewed after
        // 45 s, a 3600 s one after 3570 s.
        var margin = lifetime / 4 < MaxRenewalMargin ? lifetime / 4 : MaxRenewalMargin;
        lock (_gate)
        {
            _token = token;
            _renewAt = clock.GetUtcNow() + lifetime - margin;
        }
    }

    /// <summary>A token to use now; <paramref name="refused"/> is one the service just turned down.</summary>
    public async Task<string> GetAsync(ServiceTransport transport, AccountUser user, string? refused, CancellationToken cancellationToken)
    {
        if (Usable(transport.Clock, refused) is { } token) return token;

        await _exchange.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Checked again because the previous holder may have stored a new token during the
            // wait; without this, each waiter would repeat the exchange.
            if (Usable(transport.Clock, refused) is { } fresh) return fresh;

            var body = System.Text.Json.JsonSerializer.Serialize(
                new TokenRequest(user.UserId, user.Secret), ClientJsonContext.Default.TokenRequest);
            var response = await transport.SendAsync(HttpMethod.Post, "v1/tokens", body, null, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccess) throw ServiceTransport.Refusal("the secret exchange", response);

            var answer = ServiceTransport.ParseBody(response, ClientJsonContext.Default.TokenResponse, "the secret exchange");
            if (string.IsNullOrEmpty(answer.AccessToken))
                throw new AccountServiceException("The account service sent no access token.", response.Status,
                    AccountServiceException.UnreachableCode);
            Store(answer.AccessToken, answer.ExpiresInSeconds, transport.Clock);
            return answer.AccessToken;
        }
        finally
        {
            _exchange.Release();
        }
    }

    private string? Usable(TimeProvider clock, string? refused)
    {
        lock (_gate)
        {
            // If another caller has already replaced the refused token, the stored one differs
            // from it and is returned without an exchange.
            if (_token is null || _token == refused || clock.GetUtcNow() >= _renewAt) return null;
            return _token;
        }
    }
}
