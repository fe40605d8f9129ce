namespace StreetPanic;

/// <summary>Section "Run": how long a headless run lasts, how it stops and where it keeps its stored settings
/// ("--quit-after", "--quit-with-stdin", "--stop-grace", "--config-dir").</summary>
public sealed class RunOptions : IHeadlessOptions
{
    public const string Section = "Run";

    /// <summary>End the run after this many seconds; null: run until stopped.</summary>
    public float? QuitAfterSeconds { get; set; }

    /// <summary>End the run when standard input closes: the process that started this one has gone.</summary>
    public bool QuitWithStdin { get; set; }

    /// <summary>On SIGTERM or SIGINT, seconds to let players go and finish record writes; null: the stored setting
    /// "StopGraceSeconds", else 5.</summary>
    public float? StopGraceSeconds { get; set; }

    /// <summary>The folder of the stored settings (settings.json); null: the user's configuration folder.</summary>
    public string? SettingsFolder { get; set; }

    public IEnumerable<(string Key, string Problem)> Problems() => [];
}
