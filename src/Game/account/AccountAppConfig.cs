using Engine;

namespace StreetPanic;

/// <summary>
/// The configuration of the cloud app that the account service starts with: the record database's endpoint and
/// four values meant for development runs (a key file, the account that owns it, the key's password and a fixed
/// user id). All five come from the stored settings. Our account service needs only the endpoint; the other four are
/// kept with the app for tools that run against another deployment. <see cref="ToString"/> never shows the password.
/// </summary>
public sealed record AccountAppConfig(
    string? DatabaseUrl,
    string EditorKeyFile,
    string EditorServiceAccount,
    string EditorKeyPassword,
    string EditorUserId)
{
    /// <summary>Reads the five values; <see cref="DatabaseUrl"/> is null when the setting is not made.</summary>
    public static AccountAppConfig FromSettings(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new AccountAppConfig(
            settings.HasKey(AccountSettings.ServiceUrlKey) ? settings.GetString(AccountSettings.ServiceUrlKey) : null,
            settings.GetString(AccountSettings.EditorKeyFileKey),
            settings.GetString(AccountSettings.EditorServiceAccountKey),
            settings.GetString(AccountSettings.EditorKeyPasswordKey),
            settings.GetString(AccountSettings.EditorUserIdKey));
    }

    public override string ToString() =>
        $"AccountAppConfig {{ DatabaseUrl = {DatabaseUrl ?? "(follows the game server)"}, EditorKeyFile = {EditorKeyFile}, "
        + $"EditorServiceAccount = {EditorServiceAccount}, EditorKeyPassword = {(EditorKeyPassword.Length > 0 ? "(set)" : "(none)")}, "
        + $"EditorUserId = {EditorUserId} }}";
}
