using Microsoft.Extensions.Configuration;

namespace StreetPanic;

/// <summary>A built configuration that can also tell which layer a key's value came from, for error messages.</summary>
public sealed class LayeredConfiguration
{
    private readonly IConfigurationRoot _root;
    private readonly IReadOnlyList<Func<string, string>> _describe;

    /// <param name="describe">For each provider of <paramref name="root"/>, in order, the words for where a key of it is set.</param>
    internal LayeredConfiguration(IConfigurationRoot root, IReadOnlyList<Func<string, string>> describe)
    {
        if (root.Providers.Count() != describe.Count) throw new ArgumentException("One description per layer is needed.", nameof(describe));
        _root = root;
        _describe = describe;
    }

    public IConfiguration Configuration => _root;

    /// <summary>Where the value of <paramref name="key"/> ("Server:Port") comes from ("environment variable
    /// STREETPANIC_Server__Port"), or where a key under it is set when it is a section; null when it is not set.</summary>
    public string? SourceOf(string key)
    {
        var providers = _root.Providers.ToList();
        for (int i = providers.Count - 1; i >= 0; i--)
            if (providers[i].TryGet(key, out _)) return _describe[i](key);
        foreach (var child in _root.GetSection(key).GetChildren())
            if (SourceOf(child.Path) is { } source) return source;
        return null;
    }
}
