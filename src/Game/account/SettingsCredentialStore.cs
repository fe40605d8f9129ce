using System.Security.Cryptography;
using System.Text;
using AccountClient;
using Engine;

namespace StreetPanic;

/// <summary>
/// Keeps the device's account id and secret in the game's stored settings, whose file only its owner may read. Each
/// account service address has its own pair of keys ("AccountUserId@..." and "AccountSecret@..."), so a device that
/// plays against two deployments keeps both accounts. Values are never written to the log.
/// </summary>
public sealed class SettingsCredentialStore : ICredentialStore
{
    public const string UserIdKeyPrefix = "AccountUserId";
    public const string SecretKeyPrefix = "AccountSecret";

    private readonly SettingsStore _settings;
    private readonly string _scope;

    public SettingsCredentialStore(SettingsStore settings, Uri serviceAddress)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(serviceAddress);
        _settings = settings;
        _scope = ScopeOf(serviceAddress);
    }

    /// <summary>The settings key under which this store keeps a credential.</summary>
    public string KeyOf(string credentialKey) => credentialKey switch
    {
        CredentialKeys.UserId => UserIdKeyPrefix + "@" + _scope,
        CredentialKeys.Secret => SecretKeyPrefix + "@" + _scope,
        _ => "Account." + credentialKey + "@" + _scope,
    };

    public string? Get(string key)
    {
        var settingsKey = KeyOf(key);
        return _settings.HasKey(settingsKey) ? _settings.GetString(settingsKey) : null;
    }

    public void Set(string key, string value) => _settings.SetString(KeyOf(key), value);

    public void Delete(string key) => _settings.DeleteKey(KeyOf(key));

    /// <summary>The address without its trailing "/", or a digest of it when it would make a key too long.</summary>
    private static string ScopeOf(Uri serviceAddress)
    {
        var text = serviceAddress.GetLeftPart(UriPartial.Path).TrimEnd('/');
        if (text.Length <= 160) return text;
        return "sha256:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
