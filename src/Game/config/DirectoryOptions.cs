namespace StreetPanic;

/// <summary>
/// Section "Directory": how a dedicated server lists itself in the server directory of its account service, so
/// players whose server address is "auto" find it.
/// </summary>
public sealed class DirectoryOptions : IHeadlessOptions
{
    public const string Section = "Directory";

    /// <summary>List this server (true by default; it needs an account service to list with).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The account service that keeps the directory. Empty: the one this server hosts, else its
    /// "AccountServiceUrl" setting.</summary>
    public string? Url { get; set; }

    /// <summary>The directory's registration key (a secret: never logged). Empty: none, which a service takes only
    /// from its own machine.</summary>
    public string? Key { get; set; }

    /// <summary>The address players connect to. Empty: the one the account service sees this server call from.</summary>
    public string? AdvertiseAddress { get; set; }

    /// <summary>The port players connect to, when it is not the game port (a forwarded port). 0: the game port.</summary>
    public int AdvertisePort { get; set; }

    public IEnumerable<(string Key, string Problem)> Problems()
    {
        if (!string.IsNullOrWhiteSpace(Url) && !AccountServiceAddress.TryParseServiceUrl(Url, out _))
            yield return (nameof(Url), "must be an http or https address without user name, query or fragment.");
        if (Key is { Length: > 0 and < 16 }) yield return (nameof(Key), "must have at least 16 characters.");
        if (!string.IsNullOrWhiteSpace(AdvertiseAddress) && Uri.CheckHostName(AdvertiseAddress.Trim()) == UriHostNameType.Unknown)
            yield return (nameof(AdvertiseAddress), "must be a host name or an IP address.");
        if (AdvertisePort is < 0 or > 65535) yield return (nameof(AdvertisePort), "must be from 1 to 65535 (0: the game port).");
    }
}
