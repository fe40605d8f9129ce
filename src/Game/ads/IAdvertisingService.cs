namespace StreetPanic;

/// <summary>
/// A video advertising service: whether it works on this platform, its one-time initialisation, whether an
/// advertisement is loaded and ready, and showing one. All members are used on the main thread.
/// </summary>
public interface IAdvertisingService
{
    bool IsSupported { get; }

    bool IsInitialized { get; }
    /// <summary>An advertisement covers the screen now, with its own way out; nothing else should open over or under it.</summary>
    bool IsShowing { get; }

    /// <summary>Starts the service for an application; test mode shows test advertisements.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advertisement of the placement (null: the default one) can be shown now.</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows an advertisement of the placement (null: the default one). The options' callback is called once,
    /// when the advertisement closes or fails.</summary>
    void Show(string? placementId, ShowOptions options);
}
