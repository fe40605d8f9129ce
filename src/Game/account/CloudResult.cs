namespace StreetPanic;

/// <summary>
/// What a cloud completion handler leaves for the routine that waits for it: a result code and a completion flag.
/// The handler may run on any thread; it writes the code before it sets the flag, and the flag is read and written
/// as a volatile field, so a routine that sees the flag set also sees the code (and any record stored before).
/// </summary>
internal sealed class CloudResult
{
    private int _code;
    private volatile bool _isComplete;

    public bool IsComplete => _isComplete;

    /// <summary>The code the handler stored; meaningful once <see cref="IsComplete"/> is true.</summary>
    public int Code => _code;

    /// <summary>Stores the code, then publishes the flag. The first completion wins.</summary>
    public void Complete(int code)
    {
        if (_isComplete) return;
        _code = code;
        _isComplete = true;
    }
}
