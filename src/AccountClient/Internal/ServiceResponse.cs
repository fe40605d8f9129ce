namespace AccountClient.Internal;

/// <summary>An answer of the service: its status, body text and, for refusals, the error code and sentence.</summary>
internal sealed record ServiceResponse(int Status, string Body, string? ErrorCode, string? ErrorMessage)
{
    public bool IsSuccess => Status is >= 200 and < 300;
}
