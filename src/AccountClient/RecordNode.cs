namespace AccountClient;

/// <summary>A node of the record database by path, such as "userDatas/&lt;userId&gt;". The service lets each user read
/// and write only its own node; any other path is refused.</summary>
public sealed class RecordNode
{
    private readonly RecordDatabase _database;

    internal RecordNode(RecordDatabase database, string path)
    {
        _database = database;
        Path = path;
    }

    /// <summary>Segments joined by "/"; empty for the root.</summary>
    public string Path { get; }

    /// <summary>The last segment; null for the root.</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The node below this one; <paramref name="relativePath"/> may hold several "/"-separated segments.</summary>
    public RecordNode Child(string relativePath) =>
        new(_database, RecordDatabase.Combine(Path, relativePath));

    /// <summary>Reads the node once: whether it exists and its raw JSON.</summary>
    public Task<NodeSnapshot> ReadOnceAsync(CancellationToken cancellationToken = default) =>
        _database.ReadAsync(Path, cancellationToken);

    /// <summary>Replaces the node's value with <paramref name="json"/>. Writes from one client reach the service in the
    /// order they were made.</summary>
    public Task WriteJsonAsync(string json, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(Path, json, cancellationToken);

    public override string ToString() => Path;
}
