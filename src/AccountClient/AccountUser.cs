using AccountClient.Internal;

namespace AccountClient;

/// <summary>An anonymous account known on this device. It keeps its credentials after sign-out, so the account
/// can still be deleted through it.</summary>
public sealed class AccountUser
{
    internal AccountUser(string userId, string secret)
    {
        UserId = userId;
        Secret = secret;
    }

    /// <summary>The account's id; its record lives at "userDatas/&lt;UserId&gt;".</summary>
    public string UserId { get; }

    internal string Secret { get; }

    internal AccessTokenCache Tokens { get; } = new();

    /// <summary>The id only: the secret is never part of any text made from a user.</summary>
    public override string ToString() => UserId;
}
