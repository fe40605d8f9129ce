using Engine;

namespace StreetPanic;

/// <summary>The stored settings the title screen reads and writes.</summary>
public static class TitleSettings
{
    /// <summary>Written by the developer panel with the typed server address; the title never reads it back.</summary>
    public const string IPAddressKey = "IPAddress";

    /// <summary>Longest host name a server address may be.</summary>
    public const int MaxServerAddressLength = 253;

    /// <summary>
    /// The client build's server address, set into the network controller each time the title starts: the stored
    /// "ServerAddress" setting, else <see cref="NetworkController.DefaultServerAddress"/>. A value that cannot be an
    /// address (too long, or with spaces or control characters inside) is logged and the default used.
    /// </summary>
    public static string DefaultServerAddress(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var address = settings.GetString(NetworkController.ServerAddressSetting, "").Trim();
        if (address.Length == 0) return NetworkController.DefaultServerAddress;
        if (IsServerAddress(address)) return address;
        Log.Warning($"Setting {NetworkController.ServerAddressSetting} is not a server address; using {NetworkController.DefaultServerAddress}.");
        return NetworkController.DefaultServerAddress;
    }

    /// <summary>
    /// Whether a (trimmed) text can be a server address: 1 to <see cref="MaxServerAddressLength"/> characters, no
    /// spaces or control characters inside, and no port part. The settings screen checks what is typed with the same
    /// rule.
    /// </summary>
    public static bool IsServerAddress(string address) =>
        address.Length is > 0 and <= MaxServerAddressLength && !HasSpaceOrControl(address) && !HasPortPart(address);

    /// <summary>
    /// Whether the text looks like "host:port". The game's port is set apart (the "--port" option), so such a text
    /// would be taken whole as a host name that no name server knows. An IPv6 address has two colons or more.
    /// </summary>
    public static bool HasPortPart(string address)
    {
        int colon = address.IndexOf(':');
        return colon >= 0 && address.IndexOf(':', colon + 1) < 0;
    }

    private static bool HasSpaceOrControl(string text)
    {
        foreach (var c in text)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        return false;
    }
}
