namespace AccountClient;

/// <summary>What a one-shot read found at a node: nothing, or its raw JSON text.</summary>
public sealed class NodeSnapshot
{
    internal NodeSnapshot(string path, string? rawJson, string? version = null)
    {
        Path = path;
        RawJson = rawJson;
        Version = version;
    }

    public string Path { get; }

    public bool Exists => RawJson is not null;

    /// <summary>The node's JSON exactly as the service holds it; null when the node does not exist.</summary>
    public string? RawJson { get; }

    /// <summary>The node's version as the service named it (an entity tag such as "\"7\""); null when the node does
    /// not exist or the service keeps no versions.</summary>
    public string? Version { get; }
}
