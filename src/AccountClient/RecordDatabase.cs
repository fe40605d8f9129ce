using AccountClient.Internal;

namespace AccountClient;

/// <summary>
/// The JSON record database, used as the current user. Reads and writes of one client run one at a time in the
/// order they were made, so a read sees every earlier write and three quick saves always leave the last one stored.
/// A write refused for going too fast waits as long as the service asks and is sent again, holding back the ones
/// after it, so the order stays. The client remembers each node's version from its last read or write, which lets
/// <see cref="RecordNode.UpdateJsonAsync"/> write only on top of what it has seen.
/// </summary>
public sealed class RecordDatabase
{
    /// <summary>Writes by others in a row that one update gives way to before it fails with "version_conflict".</summary>
    public const int MaxUpdateAttempts = 10;

    private static readonly TimeSpan MinRetryWait = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(30);

    private readonly AccountAuth _auth;
    private readonly TimeSpan _maxRateLimitWait;
    private readonly OrderedQueue _queue = new();
    // Touched only by queued operations, which run one at a time.
    private readonly Dictionary<string, KnownNode> _known = new(StringComparer.Ordinal);

    internal RecordDatabase(AccountAuth auth, TimeSpan maxRateLimitWait)
    {
        _auth = auth;
        _maxRateLimitWait = maxRateLimitWait;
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
            var known = await ReadKnownAsync(user, path, token).ConfigureAwait(false);
            return new NodeSnapshot(path, known.Json, known.ETag);
        }, cancellationToken);
    }

    internal Task WriteAsync(string path, string json, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (_auth.CurrentUser is not { } user) return Task.FromException(NotSignedIn());
        return _queue.RunAsync(async token =>
        {
            var key = KeyOf(user, path);
            _known.Remove(key);
            var response = await SendPacedAsync(user, HttpMethod.Put, path, json, WriteCondition.None, token).ConfigureAwait(false);
            if (!response.IsSuccess) throw ServiceTransport.Refusal($"the write of \"{path}\"", response);
            if (response.ETag is not null) _known[key] = new KnownNode(json, response.ETag);
            return true;
        }, cancellationToken);
    }

    internal Task<string> UpdateAsync(string path, Func<string?, string> update, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (_auth.CurrentUser is not { } user) return Task.FromException<string>(NotSignedIn());
        return _queue.RunAsync(async token =>
        {
            var key = KeyOf(user, path);
            for (var attempt = 1; ; attempt++)
            {
                if (!_known.TryGetValue(key, out var known)) known = await ReadKnownAsync(user, path, token).ConfigureAwait(false);
                var json = update(known.Json) ?? throw new InvalidOperationException("The update made no JSON to write.");
                // A service that sends no versions gets a plain write: the record is replaced, as before versions.
                var condition = known.Json is null ? WriteCondition.Absent
                    : known.ETag is { } tag ? WriteCondition.AtVersion(tag)
                    : WriteCondition.None;
                _known.Remove(key);
                var response = await SendPacedAsync(user, HttpMethod.Put, path, json, condition, token).ConfigureAwait(false);
                if (response.IsSuccess)
                {
                    if (response.ETag is not null) _known[key] = new KnownNode(json, response.ETag);
                    return json;
                }
                if (response.Status == 412 && response.ErrorCode == "version_conflict" && attempt < MaxUpdateAttempts)
                {
                    // A device that just wrote can write again at once; a short random pause lets the one that lost
                    // read and write in between instead of losing every race to it.
                    await Task.Delay(ConflictPause(attempt), _auth.Clock, token).ConfigureAwait(false);
                    continue;
                }
                throw ServiceTransport.Refusal($"the update of \"{path}\"", response);
            }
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

    /// <summary>Up to 10 ms after the first lost race, doubling each time, at random within that.</summary>
    private static TimeSpan ConflictPause(int attempt) =>
        TimeSpan.FromMilliseconds(1 + Random.Shared.NextDouble() * 10 * (1 << Math.Min(attempt - 1, 8)));

    private static string KeyOf(AccountUser user, string path) => user.UserId + "/" + path;

    /// <summary>Reads the node and remembers what it holds and its version.</summary>
    private async Task<KnownNode> ReadKnownAsync(AccountUser user, string path, CancellationToken cancellationToken)
    {
        var key = KeyOf(user, path);
        _known.Remove(key);
        var response = await SendPacedAsync(user, HttpMethod.Get, path, null, WriteCondition.None, cancellationToken).ConfigureAwait(false);
        KnownNode known;
        if (response.IsSuccess) known = new KnownNode(response.Body, response.ETag);
        else if (response.Status == 404 && response.ErrorCode == "node_not_found") known = KnownNode.Absent;
        else throw ServiceTransport.Refusal($"the read of \"{path}\"", response);
        _known[key] = known;
        return known;
    }

    /// <summary>
    /// Sends as the user who was current when the operation was made, even if another signs in meanwhile. A 429 is
    /// waited out (Retry-After, within bounds) and the request sent again, for up to the client's longest wait in all.
    /// </summary>
    private async Task<ServiceResponse> SendPacedAsync(AccountUser user, HttpMethod method, string path, string? json,
        WriteCondition condition, CancellationToken cancellationToken)
    {
        var escaped = "v1/data/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
        var waited = TimeSpan.Zero;
        while (true)
        {
            var response = await _auth.SendAsUserAsync(user, method, escaped, json, cancellationToken, condition).ConfigureAwait(false);
            if (response.Status != 429) return response;
            var wait = response.RetryAfter ?? TimeSpan.FromSeconds(1);
            wait = wait < MinRetryWait ? MinRetryWait : wait > MaxRetryWait ? MaxRetryWait : wait;
            if (waited + wait > _maxRateLimitWait) return response;
            await Task.Delay(wait, _auth.Clock, cancellationToken).ConfigureAwait(false);
            waited += wait;
        }
    }

    /// <summary>What this client last saw at a node: its JSON (null: no value) and version (null: not given).</summary>
    private sealed record KnownNode(string? Json, string? ETag)
    {
        public static readonly KnownNode Absent = new(null, null);
    }
}
