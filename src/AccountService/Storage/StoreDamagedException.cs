namespace AccountService.Storage;

/// <summary>
/// The store found its database damaged and refuses every operation from then on, so nothing more is written into
/// the damaged file. Requests that meet it are answered with 503 "store_damaged".
/// </summary>
internal sealed class StoreDamagedException(string reason) : Exception(reason);
