using System.Diagnostics;
using System.Text.Json;
using AccountClient.Internal;

namespace AccountClient;

/// <summary>
/// The device's anonymous account: who is signed in, creating an account (which signs it in), signing out and
/// deleting an account. Operations complete on thread-pool threads; <see cref="StateChanged"/> is raised on the
/// thread that changed the current user.
/// </summary>
public sealed class AccountAuth
{
    private static readonly string[] RetryWithNewToken = ["token_expired", "invalid_token"];

    private readonly ServiceTransport _transport;
    private readonly ICredentialStore _credentials;
    private readonly object _credentialsGate = new();
    private AccountUser? _current;

    internal AccountAuth(ServiceTransport transport, ICredentialStore credentials)
    {
        _transport = transport;
        _credentials = credentials;
        _current = LoadStoredUser();
    }

    /// <summary>Raised after the current user changed (an account was created, signed out or deleted). Exceptions from
    /// handlers are caught and traced, so they never fail the operation that raised the event.</summary>
    public event EventHandler? StateChanged;

    /// <summary>The signed-in user, restored from the credential store at start; null on a device's first use.</summary>
    public AccountUser? CurrentUser => Volatile.Read(ref _current);

    /// <summary>Creates an anonymous account, keeps its credentials in the store and makes it the current user.</summary>
    public async Task<AccountUser> CreateAnonymousAccountAsync(CancellationToken cancellationToken = default)
    {
        var response = await _transport.SendAsync(HttpMethod.Post, "v1/accounts", null, null, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccess) throw ServiceTransport.Refusal("the account creation", response);
        var created = ServiceTransport.ParseBody(response, ClientJsonContext.Default.AccountCreatedResponse, "the account creation");
        if (string.IsNullOrEmpty(created.UserId) || string.IsNullOrEmpty(created.Secret) || string.IsNullOrEmpty(created.AccessToken))
            throw new AccountServiceException("The account service's answer to the account creation is incomplete.",
                response.Status, AccountServiceException.UnreachableCode);

        var user = new AccountUser(created.UserId, created.Secret);
        user.Tokens.Store(created.AccessToken, created.ExpiresInSeconds, _transport.Clock);
        try
        {
            lock (_credentialsGate)
            {
                _credentials.Set(CredentialKeys.UserId, user.UserId);
                _credentials.Set(CredentialKeys.Secret, user.Secret);
                Volatile.Write(ref _current, user);
            }
        }
        catch (Exception e)
        {
            // An account whose secret could not be kept can never be used again: remove it rather than leave it behind.
            _ = DeleteOnServiceAsync(user, CancellationToken.None).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            throw new AccountServiceException("The new account's credentials could not be stored on this device.", null, null, e);
        }
        RaiseStateChanged();
        return user;
    }

    /// <summary>Forgets the current user on this device (the credentials are removed from the store). The account
    /// itself stays on the service and can still be deleted through the <see cref="AccountUser"/> object.</summary>
    public void SignOut()
    {
        bool changed;
        lock (_credentialsGate)
        {
            changed = _current is not null;
            _credentials.Delete(CredentialKeys.Secret);
            _credentials.Delete(CredentialKeys.UserId);
            Volatile.Write(ref _current, null);
        }
        if (changed) RaiseStateChanged();
    }

    /// <summary>Deletes the account on the service; if it is the current user, also signs it out. The account's
    /// record is left on the service, unreachable.</summary>
    public async Task DeleteAccountAsync(AccountUser user, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        await DeleteOnServiceAsync(user, cancellationToken).ConfigureAwait(false);
        if (ReferenceEquals(CurrentUser, user) || CurrentUser?.UserId == user.UserId) SignOut();
    }

    /// <summary>Sends a request as <paramref name="user"/>; a token refused as expired or unknown (the service
    /// restarted with a new key) is replaced once and the request repeated.</summary>
    internal async Task<ServiceResponse> SendAsUserAsync(
        AccountUser user, HttpMethod method, string path, string? jsonBody, CancellationToken cancellationToken,
        WriteCondition condition = default)
    {
        var token = await user.Tokens.GetAsync(_transport, user, null, cancellationToken).ConfigureAwait(false);
        var response = await _transport.SendAsync(method, path, jsonBody, token, cancellationToken, condition).ConfigureAwait(false);
        if (response.Status != 401 || Array.IndexOf(RetryWithNewToken, response.ErrorCode) < 0) return response;

        token = await user.Tokens.GetAsync(_transport, user, token, cancellationToken).ConfigureAwait(false);
        return await _transport.SendAsync(method, path, jsonBody, token, cancellationToken, condition).ConfigureAwait(false);
    }

    internal TimeProvider Clock => _transport.Clock;

    private async Task DeleteOnServiceAsync(AccountUser user, CancellationToken cancellationToken)
    {
        var response = await SendAsUserAsync(user, HttpMethod.Delete, "v1/accounts/me", null, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccess) throw ServiceTransport.Refusal("the account deletion", response);
    }

    private AccountUser? LoadStoredUser()
    {
        lock (_credentialsGate)
        {
            var userId = _credentials.Get(CredentialKeys.UserId);
            var secret = _credentials.Get(CredentialKeys.Secret);
            return string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(secret) ? null : new AccountUser(userId, secret);
        }
    }

    private void RaiseStateChanged()
    {
        var handlers = StateChanged;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler>())
        {
            try
            {
                handler(this, EventArgs.Empty);
            }
            catch (Exception e)
            {
                Trace.TraceError("An account state-changed handler failed: " + e);
            }
        }
    }
}
