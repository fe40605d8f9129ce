namespace AccountClient;

/// <summary>What a one-shot read found at a node: nothing, or its raw JSON text.</summary>
public sealed class NodeSnapshot
{
    internal NodeSnapshot(string path, string? rawJson)
    {
        Path = path;
        RawJson = rawJson;
    }

    public string Path { get; }

    public bool Exists => RawJson is not null;

    /// <summary>The node's JSON exactly as the service holds it; null when the node does not exist.</summary>
    public string? RawJson { get; }
}
