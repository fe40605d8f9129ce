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

    /// <summary>
    /// Changes the node on top of what is stored: <paramref name="update"/> gets the node's JSON (null when it holds
    /// nothing) and returns the JSON to store. The write goes ahead only if nobody wrote the node since this client
    /// last read or wrote it; otherwise the node is read again and <paramref name="update"/> applied to the fresh
    /// value, so two devices that each add to a count both count. The task gives the JSON stored. It faults with
    /// "version_conflict" after <see cref="RecordDatabase.MaxUpdateAttempts"/> lost races in a row, and with whatever
    /// <paramref name="update"/> throws. <paramref name="update"/> runs on a thread-pool thread, maybe several times.
    /// </summary>
    public Task<string> UpdateJsonAsync(Func<string?, string> update, CancellationToken cancellationToken = default) =>
        _database.UpdateAsync(Path, update, cancellationToken);

    public override string ToString() => Path;
}
