using Engine;

namespace StreetPanic;

/// <summary>
/// Where a client finds the account service: the address set in the settings when there is one; otherwise the game
/// server's host on the account service's port, by default the one next to the game's (the dedicated server hosts
/// the service there); otherwise this machine.
/// </summary>
public static class AccountServiceAddress
{
    public static Uri Resolve(SettingsStore settings, string? gameServerAddress, int gamePort = AccountSettings.DefaultGamePort)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.HasKey(AccountSettings.ServiceUrlKey))
        {
            var text = settings.GetString(AccountSettings.ServiceUrlKey).Trim();
            if (TryParseServiceUrl(text, out var explicitUrl)) return explicitUrl;
            // The value is not echoed: a malformed address may carry a user name and password.
            Log.Warning($"Setting {AccountSettings.ServiceUrlKey} is not an http or https address without user name, query "
                + "or fragment; following the game server instead.");
        }
        int port = AccountSettings.ServicePort(settings, gamePort);
        // A client that asks the server directory signs in where it asks, not on the server it is sent to.
        var host = ServerPick.IsAuto(gameServerAddress) ? null : gameServerAddress?.Trim();
        if (!string.IsNullOrEmpty(host) && Uri.CheckHostName(host) != UriHostNameType.Unknown)
        {
            var builder = new UriBuilder(Uri.UriSchemeHttp, host, port);
            return new Uri(builder.Uri.GetLeftPart(UriPartial.Authority) + "/");
        }
        if (port == AccountSettings.DefaultServicePort) return new Uri(AccountSettings.DefaultServiceUrl + "/");
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>An absolute http or https address without query or fragment, with a trailing "/".</summary>
    public static bool TryParseServiceUrl(string? text, out Uri url)
    {
        url = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (parsed.Query.Length > 0 || parsed.Fragment.Length > 0 || parsed.UserInfo.Length > 0) return false;
        var normal = parsed.GetLeftPart(UriPartial.Path);
        url = new Uri(normal.EndsWith('/') ? normal : normal + "/");
        return true;
    }
}
