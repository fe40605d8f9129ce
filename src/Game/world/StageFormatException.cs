namespace StreetPanic;

/// <summary>A stage file that cannot be used; the message names the offending entry.</summary>
public sealed class StageFormatException : Exception
{
    public StageFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
