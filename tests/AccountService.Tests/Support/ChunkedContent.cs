using System.Net.Http.Headers;

namespace AccountService.Tests.Support;

/// <summary>A request body of unknown length, so it is sent chunked with no Content-Length.</summary>
public static class ChunkedContent
{
    public static HttpContent Of(byte[] bytes, MediaTypeHeaderValue? contentType)
    {
        var content = new StreamContent(new NonSeekableStream(bytes));
        content.Headers.ContentType = contentType;
        return content;
    }

    public static HttpContent Json(string text) =>
        Of(System.Text.Encoding.UTF8.GetBytes(text), MediaTypeHeaderValue.Parse("application/json"));

    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
