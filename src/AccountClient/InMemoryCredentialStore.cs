using System.Collections.Concurrent;

namespace AccountClient;

/// <summary>Credentials kept in memory only, for tools and tests: the account is lost when the process ends.</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key) => _values.TryGetValue(key, out var value) ? value : null;

    public void Set(string key, string value) => _values[key] = value;

    public void Delete(string key) => _values.TryRemove(key, out _);
}
