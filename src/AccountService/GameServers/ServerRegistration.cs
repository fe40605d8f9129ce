namespace AccountService.GameServers;

/// <summary>What a game server tells the directory about itself at each renewal.</summary>
public sealed record ServerRegistration(string Address, int Port, int Players, int Capacity, string Version);
