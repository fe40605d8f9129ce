using Microsoft.AspNetCore.Http;

namespace AccountService.Http;

/// <summary>A request body read within a size limit: its bytes, or the refusal to answer with.</summary>
internal readonly record struct BodyRead(byte[]? Body, IResult? Refusal);

/// <summary>Reads a request body of at most a given size, without trusting the declared length.</summary>
internal static class BoundedBodyReader
{
    /// <summary>The body's bytes; a body longer than <paramref name="limit"/> is refused with 413, and framing the web
    /// server rejects while it reads (a chunk past its own body limit, a malformed chunk header) with the status the web
    /// server gives it.</summary>
    public static async Task<BodyRead> ReadAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit) return TooLarge(limit);

        // One byte of room past the declared length shows the end of the body without a second buffer.
        var capacity = Math.Min(limit + 1, request.ContentLength is { } declared ? (int)declared + 1 : 1024);
        var buffer = new byte[capacity];
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length) Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                var read = await request.Body.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
                if (read == 0) return new BodyRead(buffer[..filled], null);
                filled += read;
                if (filled > limit) return TooLarge(limit);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // A chunked body has no declared length: the web server notices its own limit only while it reads ahead.
            return TooLarge(limit);
        }
        catch (BadHttpRequestException e)
        {
            return new BodyRead(null, ErrorResults.Refuse(e.StatusCode, ErrorCodes.InvalidRequest, "The request body is malformed."));
        }
    }

    private static BodyRead TooLarge(int limit) => new(null, ErrorResults.BodyTooLarge(limit));
}
