/*
 * Defines the JSON bodies exchanged with the account service and their source-generated
 * serialization, using web defaults such as camelCase names.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace AccountClient.Internal;

internal sealed record AccountCreatedResponse(string? UserId, string? Secret, string? AccessToken, int ExpiresInSeconds);

internal sealed record TokenRequest(string UserId, string Secret);

/// <summary>
/// If the answer omits ExpiresInSeconds it reads as 0, and the token is due for renewal at once.
/// </summary>
internal sealed record TokenResponse(string? AccessToken, int ExpiresInSeconds);

internal sealed record ErrorBody(string? Error, string? Message);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(AccountCreatedResponse))]
[JsonSerializable(typeof(TokenRequest))]
[JsonSerializable(typeof(TokenResponse))]
[JsonSerializable(typeof(ErrorBody))]
internal sealed partial class ClientJsonContext : JsonSerializerContext;
