using System.Net.Sockets;
using System.Text;

namespace AccountService.Tests.Support;

/// <summary>HTTP/1.1 written by hand on a socket, for requests an HTTP client library will not send as they are.</summary>
public static class RawHttp
{
    /// <summary>
    /// Sends a request whose body is one chunk of <paramref name="chunkBytes"/> bytes, without the chunk's end or the
    /// last chunk, then reads the answer until the service closes the connection. Nothing is sent after the body's last
    /// byte, so a service that stops at a limit just below that byte has read everything and closes cleanly.
    /// </summary>
    public static async Task<(int Status, string Body)> SendOpenChunkAsync(Uri baseAddress, string method, string path,
        string? token, int chunkBytes)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port);
        var stream = client.GetStream();
        var head = new StringBuilder()
            .Append(method).Append(' ').Append(path).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(baseAddress.Authority).Append("\r\n")
            .Append("Content-Type: application/json\r\n")
            .Append("Transfer-Encoding: chunked\r\n");
        if (token is not null) head.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        head.Append("\r\n").Append(chunkBytes.ToString("x", System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n");
        var request = Encoding.ASCII.GetBytes(head.ToString()).Concat(Enumerable.Repeat((byte)' ', chunkBytes)).ToArray();
        await stream.WriteAsync(request);

        using var answer = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await stream.CopyToAsync(answer, timeout.Token);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }
}
