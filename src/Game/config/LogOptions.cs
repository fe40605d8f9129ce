namespace StreetPanic;

/// <summary>Section "Log": how the headless roles write their log.</summary>
public sealed class LogOptions : IHeadlessOptions
{
    public const string Section = "Log";
    public const string Text = "text";
    public const string Json = "json";

    /// <summary>"text" (the readable "time [level] message" lines) or "json" (one JSON object per line).</summary>
    public string Format { get; set; } = Text;

    public bool IsJson => string.Equals(Format, Json, StringComparison.OrdinalIgnoreCase);

    public IEnumerable<string> Problems()
    {
        if (!string.Equals(Format, Text, StringComparison.OrdinalIgnoreCase) && !IsJson)
            yield return $"Format must be \"{Text}\" or \"{Json}\", not \"{Format}\".";
    }
}
