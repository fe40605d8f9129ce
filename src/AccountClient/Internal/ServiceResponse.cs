namespace AccountClient.Internal;

/// <summary>An answer of the service: its status, body text, for refusals the error code and sentence, the record
/// version it named (an entity tag) and how long it asked to wait before trying again.</summary>
internal sealed record ServiceResponse(int Status, string Body, string? ErrorCode, string? ErrorMessage)
{
    public bool IsSuccess => Status is >= 200 and < 300;

    public string? ETag { get; init; }

    public TimeSpan? RetryAfter { get; init; }
}
