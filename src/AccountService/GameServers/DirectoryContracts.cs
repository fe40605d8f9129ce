using System.Text.Json;
using System.Text.Json.Serialization;

namespace AccountService.GameServers;

/// <summary>A game server's renewal. Without an address, the one its request came from is listed.</summary>
internal sealed record RenewRequest(string? Address, int Port, int Players, int Capacity, string? Version);

internal sealed record RenewResponse(string Address, int Port, int ExpiresInSeconds, int RenewInSeconds);

/// <summary>Where a player should connect.</summary>
internal sealed record PickResponse(string Address, int Port, int Players, int Capacity);

internal sealed record ListedServer(string Address, int Port, int Players, int Capacity, string Version, int ExpiresInSeconds);

internal sealed record ServerList(IReadOnlyList<ListedServer> Servers);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RenewRequest))]
[JsonSerializable(typeof(RenewResponse))]
[JsonSerializable(typeof(PickResponse))]
[JsonSerializable(typeof(ServerList))]
internal sealed partial class DirectoryJsonContext : JsonSerializerContext;
