namespace StreetPanic;

/// <summary>Options of one showing: the callback told once how it ended, on the main thread.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? ResultCallback { get; init; }
}
