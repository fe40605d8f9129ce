/*
 * Builds one HTTP request from a method, path, body, token and write condition, and reduces the
 * answer to a ServiceResponse. SendAsync returns refusals as ordinary responses instead of
 * throwing, so a caller checks IsSuccess first, then uses Refusal to build an exception or
 * ParseBody to read the body. Nothing is sent twice here; retrying is up to the caller. The
 * HttpClient and the time limit are set in the constructor and shared by all exchanges.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace AccountClient.Internal;

/// <summary>
/// Sends one HTTP exchange to the service with a timeout, and turns transport failures into
/// <see cref="AccountServiceException"/>. Tokens travel only in the Authorization header and appear in no message.
/// </summary>
internal sealed class ServiceTransport : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes; a body of exactly this size is still accepted.
    /// </summary>
    private const int MaxResponseBytes = 1 << 20;

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public ServiceTransport(AccountClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options.BaseAddress);
        if (!options.BaseAddress.IsAbsoluteUri || options.BaseAddress.Scheme is not ("http" or "https"))
            throw new ArgumentException("The account service address must be an absolute http or https address.", nameof(options));
        if (options.RequestTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), "The request timeout must be positive.");
        // The two-minute connection lifetime makes a long-running client reconnect now and then,
        // and so notice a changed DNS entry.
        _http = options.MessageHandler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) });
        var baseText = options.BaseAddress.OriginalString;
        _http.BaseAddress = new Uri(baseText.EndsWith('/') ? baseText : baseText + "/");
        // HttpClient's own limit is turned off so that the one in SendAsync decides alone; that
        // one also covers reading the body.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        _timeout = options.RequestTimeout;
        Clock = options.TimeProvider;
    }

    public TimeProvider Clock { get; }

    public Uri BaseAddress => _http.BaseAddress!;

    public async Task<ServiceResponse> SendAsync(
        HttpMethod method, string relativePath, string? jsonBody, string? accessToken, CancellationToken cancellationToken,
        WriteCondition condition = default)
    {
        using var request = new HttpRequestMessage(method, relativePath);
        if (jsonBody is not null) request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        if (accessToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        condition.ApplyTo(request);

        // Cancelled by the caller or by the time limit, whichever comes first; the catch below
        // tells the two apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        try
        {
            // Returns once the headers are in, so ReadBodyAsync can enforce the size limit while
            // the body arrives instead of after it was buffered.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // Weak tags are dropped because If-Match compares strongly and would never match one.
            // The quotes stay part of the tag, as the header needs them.
            var etag = response.Headers.ETag is { IsWeak: false } tag ? tag.Tag : null;
            if (status is >= 200 and < 300) return new ServiceResponse(status, body, null, null) { ETag = etag };
            var error = ParseError(body);
            // Delta is set when Retry-After gives seconds; its date form leaves RetryAfter null.
            return new ServiceResponse(status, body, error?.Error, error?.Message ?? response.ReasonPhrase)
            {
                ETag = etag,
                RetryAfter = response.Headers.RetryAfter?.Delta,
            };
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller's token is not cancelled here, so the time limit ended the exchange. A
            // caller's own cancellation passes through as OperationCanceledException.
            throw new AccountServiceException(
                $"The account service did not answer {method} {relativePath} within {_timeout.TotalSeconds:0.###} s.",
                null, AccountServiceException.TimeoutCode, new TimeoutException());
        }
        catch (HttpRequestException e)
        {
            throw new AccountServiceException(
                $"Could not reach the account service at {BaseAddress}: {e.Message}", null, AccountServiceException.UnreachableCode, e);
        }
    }

    /// <summary>The exception for a refusal, naming the operation, the status and the service's reason.</summary>
    public static AccountServiceException Refusal(string operation, ServiceResponse response) =>
        new($"The account service refused {operation}: {response.Status} {response.ErrorCode ?? "error"}: {response.ErrorMessage}",
            response.Status, response.ErrorCode);

    public static T ParseBody<T>(ServiceResponse response, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, string operation)
    {
        try
        {
            // The JSON literal null deserializes to null without an error, so it is turned into
            // the same failure as malformed text.
            return JsonSerializer.Deserialize(response.Body, type)
                ?? throw new JsonException("empty body");
        }
        catch (JsonException e)
        {
            throw new AccountServiceException($"The account service's answer to {operation} could not be read.",
                response.Status, AccountServiceException.UnreachableCode, e);
        }
    }

    public void Dispose() => _http.Dispose();

    private static async Task<string> ReadBodyAsync(HttpContent content, CancellationToken cancellationToken)
    {
        // ContentLength is null when the service declares no length; the comparison is then false
        // and the check in the loop takes over. SendAsync reports either failure as "unreachable".
        if (content.Headers.ContentLength > MaxResponseBytes) throw new HttpRequestException("The answer is too large.");
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is written, so the buffer never grows past the limit.
            if (buffer.Length + read > MaxResponseBytes) throw new HttpRequestException("The answer is too large.");
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer exposes the whole backing array, which can be longer than what was written,
        // hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static ErrorBody? ParseError(string body)
    {
        if (body.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize(body, ClientJsonContext.Default.ErrorBody);
        }
        catch (JsonException)
        {
            // An error body that is not JSON, such as a proxy's HTML page, must not hide the
            // refusal: the status is still returned, with a null error code.
            return null;
        }
    }
}
