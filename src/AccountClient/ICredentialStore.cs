namespace AccountClient;

/// <summary>
/// Where the device keeps its account id and secret between runs (the game keeps them in its stored settings,
/// readable by the owner only). The client may call it from thread-pool threads, one call at a time.
/// </summary>
public interface ICredentialStore
{
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
