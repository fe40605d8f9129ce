using System.Text.Json;
using System.Text.Json.Serialization;

namespace StreetPanic;

/// <summary>A server's renewal as the directory takes it (no address: the one the directory sees it call from).</summary>
public sealed record Registration(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Address, int Port, int Players, int Capacity, string Version);

/// <summary>The directory's answer to a renewal.</summary>
public sealed record RenewAnswer(string? Address, int Port, int ExpiresInSeconds, int RenewInSeconds);

/// <summary>The directory's answer to a player's pick.</summary>
public sealed record PickAnswer(string? Address, int Port, int Players, int Capacity);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Registration))]
[JsonSerializable(typeof(RenewAnswer))]
[JsonSerializable(typeof(PickAnswer))]
internal sealed partial class DirectoryClientJson : JsonSerializerContext;
