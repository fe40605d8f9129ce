namespace AccountClient;

/// <summary>The account service refused an operation, could not be reached, or did not answer in time.</summary>
public sealed class AccountServiceException : Exception
{
    /// <summary>Error code when the operation timed out.</summary>
    public const string TimeoutCode = "timeout";

    /// <summary>Error code when the service could not be reached or its answer could not be read.</summary>
    public const string UnreachableCode = "unreachable";

    /// <summary>Error code when a node operation was made with no signed-in user.</summary>
    public const string NotSignedInCode = "not_signed_in";

    public AccountServiceException(string message, int? statusCode, string? errorCode, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
        ErrorCode = errorCode;
    }

    /// <summary>The HTTP status of the refusal; null when no answer came.</summary>
    public int? StatusCode { get; }

    /// <summary>The service's error code ("invalid_record", "forbidden_path" ...) or one of this class's codes.</summary>
    public string? ErrorCode { get; }
}
