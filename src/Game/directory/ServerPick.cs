using System.Net;
using System.Text.Json;

namespace StreetPanic;

/// <summary>
/// A client whose "ServerAddress" setting is the word <see cref="AutoAddress"/> asks its account service's server
/// directory for the least-full server of its game version and connects there.
/// </summary>
public static class ServerPick
{
    public const string AutoAddress = "auto";
    public const string PickPath = "v1/directory/pick";

    public static bool IsAuto(string? address) => string.Equals(address?.Trim(), AutoAddress, StringComparison.OrdinalIgnoreCase);

    /// <summary>Where to connect; <see cref="ServerPickException"/> says why there is nowhere.</summary>
    public static async Task<(string Address, int Port)> AskAsync(HttpClient http, Uri directory, string version, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            response = await http.GetAsync(new Uri(directory, PickPath + "?version=" + Uri.EscapeDataString(version)), cancellationToken)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            throw new ServerPickException($"the server directory at {directory} cannot be reached ({e.Message})");
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.NotFound) throw new ServerPickException("no game server of this version has room now");
            if (!response.IsSuccessStatusCode) throw new ServerPickException($"the server directory answered {(int)response.StatusCode}");
            PickAnswer? answer;
            try
            {
                var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
                answer = bytes.Length <= 4096 ? JsonSerializer.Deserialize(bytes, DirectoryClientJson.Default.PickAnswer) : null;
            }
            catch (JsonException)
            {
                answer = null;
            }
            if (answer?.Address is not { Length: > 0 and <= 253 } address || Uri.CheckHostName(address) == UriHostNameType.Unknown
                || answer.Port is < 1 or > 65535)
                throw new ServerPickException("the server directory's answer is not a server address");
            return (address, answer.Port);
        }
    }
}

/// <summary>No server could be picked; the message says why, for the log and the player.</summary>
public sealed class ServerPickException(string message) : Exception(message);
