using System.Security.Cryptography;
using System.Text;
using AccountClient;
using Engine;

namespace StreetPanic;

/// <summary>
/// Keeps the device's account id and secret for one account service address. With a settings file they live in their
/// own small file beside it (<see cref="CredentialFile"/>: owner-only, written atomically, apart from the other
/// settings so damage to those cannot take the account); with settings kept in memory, in the settings. Each address
/// has its own pair of keys ("AccountUserId@..." and "AccountSecret@..."), so a device that plays against two
/// deployments keeps both accounts. Values are never written to the log.
/// </summary>
public sealed class SettingsCredentialStore : ICredentialStore
{
    public const string UserIdKeyPrefix = "AccountUserId";
    public const string SecretKeyPrefix = "AccountSecret";

    private readonly SettingsStore _settings;
    private readonly CredentialFile? _file;
    private readonly string _scope;

    public SettingsCredentialStore(SettingsStore settings, Uri serviceAddress)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(serviceAddress);
        _settings = settings;
        _file = CredentialFile.For(settings);
        _scope = ScopeOf(serviceAddress);
    }

    /// <summary>True when the saved credentials could not be read (their file is damaged and kept aside): the account
    /// this device had is unknown, which is not the same as never having had one.</summary>
    public bool IsUnreadable => _file?.IsUnreadable ?? false;

    /// <summary>The key under which this store keeps a credential.</summary>
    public string KeyOf(string credentialKey) => credentialKey switch
    {
        CredentialKeys.UserId => UserIdKeyPrefix + "@" + _scope,
        CredentialKeys.Secret => SecretKeyPrefix + "@" + _scope,
        _ => "Account." + credentialKey + "@" + _scope,
    };

    /// <summary>Prefix of the keys that keep the pair of an account the service said it no longer knows.</summary>
    public const string ForgottenPrefix = "Forgotten";

    /// <summary>
    /// Copies the current id and secret to the "Forgotten" keys of this address before they are signed out: the
    /// service that did not know them may be another one on the same address (a server started in place of the one
    /// that made the account), and the account is then still there to be restored. The last forgotten pair is kept.
    /// </summary>
    public void KeepAsForgotten()
    {
        if (Get(CredentialKeys.UserId) is not { } userId || Get(CredentialKeys.Secret) is not { } secret) return;
        SetStored(ForgottenPrefix + KeyOf(CredentialKeys.UserId), userId);
        SetStored(ForgottenPrefix + KeyOf(CredentialKeys.Secret), secret);
    }

    /// <summary>A value under a stored key, as <see cref="Get"/> reads it.</summary>
    public string? GetStored(string storedKey)
    {
        if (_file is not null) return _file.Get(storedKey);
        return _settings.HasKey(storedKey) ? _settings.GetString(storedKey) : null;
    }

    private void SetStored(string storedKey, string value)
    {
        if (_file is not null) _file.Set(storedKey, value);
        else _settings.SetString(storedKey, value);
    }

    public string? Get(string key)
    {
        var stored = KeyOf(key);
        if (_file is not null) return _file.Get(stored);
        return _settings.HasKey(stored) ? _settings.GetString(stored) : null;
    }

    public void Set(string key, string value)
    {
        if (_file is not null) _file.Set(KeyOf(key), value);
        else _settings.SetString(KeyOf(key), value);
    }

    public void Delete(string key)
    {
        if (_file is not null) _file.Delete(KeyOf(key));
        else _settings.DeleteKey(KeyOf(key));
    }

    /// <summary>The address without its trailing "/", or a digest of it when it would make a key too long.</summary>
    private static string ScopeOf(Uri serviceAddress)
    {
        var text = serviceAddress.GetLeftPart(UriPartial.Path).TrimEnd('/');
        if (text.Length <= 160) return text;
        return "sha256:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
