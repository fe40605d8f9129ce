namespace StreetPanic;

/// <summary>Section "Log": how the headless roles write their log ("--log-format", "--log-file", "--stats").</summary>
public sealed class LogOptions : IHeadlessOptions
{
    public const string Section = "Log";
    public const string Text = "text";
    public const string Json = "json";

    /// <summary>"text" (the readable "time [level] message" lines) or "json" (one JSON object per line).</summary>
    public string Format { get; set; } = Text;

    /// <summary>A file that gets the log as well; null: the console only.</summary>
    public string? File { get; set; }

    /// <summary>Log a "ServerStats:" line of frame times and traffic once a second.</summary>
    public bool Stats { get; set; }

    public bool IsJson => string.Equals(Format, Json, StringComparison.OrdinalIgnoreCase);

    public IEnumerable<(string Key, string Problem)> Problems()
    {
        if (!string.Equals(Format, Text, StringComparison.OrdinalIgnoreCase) && !IsJson)
            yield return (nameof(Format), $"must be \"{Text}\" or \"{Json}\".");
    }
}
