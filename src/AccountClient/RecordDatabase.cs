using AccountClient.Internal;

namespace AccountClient;

/// <summary>
/// The JSON record database, used as the current user. Reads and writes of one client run one at a time in the
/// order they were made, so a read sees every earlier write and three quick saves always leave the last one stored.
/// </summary>
public sealed class RecordDatabase
{
    private readonly AccountAuth _auth;
    private readonly OrderedQueue _queue = new();

    internal RecordDatabase(AccountAuth auth)
    {
        _auth = auth;
        Root = new RecordNode(this, "");
    }

    public RecordNode Root { get; }

    /// <summary>The node at a "/"-separated path from the root.</summary>
    public RecordNode Node(string path) => Root.Child(path);

    internal Task<NodeSnapshot> ReadAsync(string path, CancellationToken cancellationToken)
    {
        if (_auth.CurrentUser is not { } user) return Task.FromException<NodeSnapshot>(NotSignedIn());
        return _queue.RunAsync(async token =>
        {
            var response = await SendAsync(user, HttpMethod.Get, path, null, token).ConfigureAwait(false);
            if (response.IsSuccess) return new NodeSnapshot(path, response.Body);
            if (response.Status == 404 && response.ErrorCode == "node_not_found") return new NodeSnapshot(path, null);
            throw ServiceTransport.Refusal($"the read of \"{path}\"", response);
        }, cancellationToken);
    }

    internal Task WriteAsync(string path, string json, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (_auth.CurrentUser is not { } user) return Task.FromException(NotSignedIn());
        return _queue.RunAsync(async token =>
        {
            var response = await SendAsync(user, HttpMethod.Put, path, json, token).ConfigureAwait(false);
            if (!response.IsSuccess) throw ServiceTransport.Refusal($"the write of \"{path}\"", response);
            return true;
        }, cancellationToken);
    }

    internal static string Combine(string parent, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var segments = relativePath.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment is "." or "..")
                throw new ArgumentException($"\"{relativePath}\" is not a node path: segments must be non-empty names.", nameof(relativePath));
            if (segment.Any(char.IsControl))
                throw new ArgumentException("Node names may not contain control characters.", nameof(relativePath));
        }
        return parent.Length == 0 ? relativePath : parent + "/" + relativePath;
    }

    private static AccountServiceException NotSignedIn() =>
        new("No user is signed in on this device.", null, AccountServiceException.NotSignedInCode);

    /// <summary>Sends as the user who was current when the operation was made, even if another signs in meanwhile.</summary>
    private Task<ServiceResponse> SendAsync(AccountUser user, HttpMethod method, string path, string? json, CancellationToken cancellationToken)
    {
        var escaped = string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
        return _auth.SendAsUserAsync(user, method, "v1/data/" + escaped, json, cancellationToken);
    }
}
