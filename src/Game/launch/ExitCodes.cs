namespace StreetPanic;

/// <summary>What the program's exit code tells whoever started it.</summary>
public static class ExitCodes
{
    /// <summary>A normal end, a graceful stop on a signal included.</summary>
    public const int Ok = 0;
    /// <summary>The window (or its drawing) could not be opened.</summary>
    public const int WindowFailed = 1;
    /// <summary>The command line or the configuration is not usable; the message says which part.</summary>
    public const int BadCommandLine = 2;
    /// <summary>A port the server needs (the game's, or the hosted account service's) could not be opened.</summary>
    public const int PortUnavailable = 3;
}
