using Microsoft.AspNetCore.Http;

namespace AccountService.Http;

/// <summary>Reads a request body of at most a given size, without trusting the declared length.</summary>
internal static class BoundedBodyReader
{
    /// <summary>The body's bytes, or null when it is longer than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit) return null;

        // One byte of room past the declared length shows the end of the body without a second buffer.
        var capacity = Math.Min(limit + 1, request.ContentLength is { } declared ? (int)declared + 1 : 1024);
        var buffer = new byte[capacity];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length) Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            var read = await request.Body.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
            if (read == 0) return buffer[..filled];
            filled += read;
            if (filled > limit) return null;
        }
    }
}
