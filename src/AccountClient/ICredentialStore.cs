namespace AccountClient;

/// <summary>
/// Where the device keeps its account id and secret between runs (the game keeps them in its stored settings,
/// readable by the owner only). One client makes one call at a time, but from thread-pool threads as well as the
/// caller's (a new account's credentials are stored when its creation completes), so an implementation must be safe
/// to call while the game uses the same settings on its own thread.
/// </summary>
public interface ICredentialStore
{
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
