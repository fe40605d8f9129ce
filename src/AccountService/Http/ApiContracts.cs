using System.Text.Json;
using System.Text.Json.Serialization;

namespace AccountService.Http;

/// <summary>Answer to an account creation: the device keeps <see cref="Secret"/>; it is never shown again.</summary>
internal sealed record AccountCreatedResponse(string UserId, string Secret, string AccessToken, int ExpiresInSeconds);

internal sealed record TokenRequest(string? UserId, string? Secret);

internal sealed record TokenResponse(string AccessToken, int ExpiresInSeconds);

/// <summary>Body of every refusal: a stable code for programs and a sentence for people.</summary>
internal sealed record ErrorBody(string Error, string Message);

/// <summary>Body of "/ready": the status and, when not ready, why.</summary>
internal sealed record ReadinessBody(string Status, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(AccountCreatedResponse))]
[JsonSerializable(typeof(TokenRequest))]
[JsonSerializable(typeof(TokenResponse))]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(ReadinessBody))]
internal sealed partial class ApiJsonContext : JsonSerializerContext;
