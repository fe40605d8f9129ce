namespace AccountClient;

/// <summary>The keys under which the client keeps the device's credentials in an <see cref="ICredentialStore"/>.</summary>
public static class CredentialKeys
{
    public const string UserId = "account.userId";

    /// <summary>The device secret: whoever holds it owns the account, so it must be stored owner-only and never shown.</summary>
    public const string Secret = "account.secret";
}
