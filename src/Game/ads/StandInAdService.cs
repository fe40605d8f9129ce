using Engine;

namespace StreetPanic;

/// <summary>
/// Our own advertising service: supported in a window unless switched off by a setting; after initialisation an
/// advertisement is ready after a short load; showing it plays a full-screen video of a few seconds drawn by the
/// game, which may be skipped after a moment. It ends as finished or skipped, or failed when the service is set to
/// fail. Times are real (unscaled) seconds, so a paused game does not stop the video. Results are delivered on the
/// main thread, once per showing.
/// </summary>
public sealed class StandInAdService : Component, IAdvertisingService
{
    private StandInAdSettings? _settings;
    [NotCopied] private bool _initialized;
    [NotCopied] private bool _testMode;
    [NotCopied] private double _readyAt = double.PositiveInfinity;
    [NotCopied] private bool _showing;
    [NotCopied] private double _shownAt;
    [NotCopied] private Action<ShowResult>? _showingCallback;
    [NotCopied] private readonly List<Action<ShowResult>?> _pendingFailures = new();
    [NotCopied] private AdVideoOverlay? _overlay;

    /// <summary>The behaviour in use; read from the world's settings when the component is created unless set before.</summary>
    public StandInAdSettings Settings
    {
        get => _settings ?? StandInAdSettings.Default;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsSupported => Settings.Enabled && HasWorld && !World.IsHeadless;

    public bool IsInitialized => _initialized;

    public bool IsTestMode => _testMode;

    public bool IsShowing => _showing;

    /// <summary>The video on screen while an advertisement shows (built on first use).</summary>
    public AdVideoOverlay? Overlay => _overlay;

    protected override void OnCreated() => _settings ??= StandInAdSettings.FromSettings(World.Settings);

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialized || !IsSupported) return;
        _initialized = true;
        _testMode = testMode;
        _readyAt = Now + Settings.LoadSeconds;
        Log.Info($"Advertising: initialised for {gameId}{(testMode ? " (test mode)" : "")}");
    }

    public bool IsReady(string? placementId = null) => _initialized && !_showing && Now + 1e-9 >= _readyAt;

    public void Show(string? placementId, ShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IsReady(placementId) || Settings.FailsShows)
        {
            // Told on the next frame, after the caller's show request returned.
            _pendingFailures.Add(options.ResultCallback);
            if (_initialized && !_showing) _readyAt = Now + Settings.LoadSeconds;
            return;
        }
        _showing = true;
        _shownAt = Now;
        _showingCallback = options.ResultCallback;
        _overlay ??= AdVideoOverlay.Build(Object);
        _overlay.Begin(_testMode, Settings.VideoSeconds, Settings.SkipAfterSeconds, OnSkipPressed);
    }

    protected override void OnFrame()
    {
        if (_pendingFailures.Count > 0) DeliverFailures();
        if (!_showing) return;
        float elapsed = (float)(Now - _shownAt);
        if (elapsed >= Settings.VideoSeconds) EndShowing(ShowResult.Finished);
        else _overlay?.Show(elapsed);
    }

    // A service switched off in the middle of a showing still tells its caller, so nobody waits for ever.
    protected override void OnDisabled()
    {
        if (_showing) EndShowing(ShowResult.Failed);
        DeliverFailures();
    }

    private void OnSkipPressed()
    {
        if (!_showing || Now - _shownAt + 1e-9 < Settings.SkipAfterSeconds) return;
        EndShowing(ShowResult.Skipped);
    }

    private void EndShowing(ShowResult result)
    {
        var callback = _showingCallback;
        _showingCallback = null;
        _showing = false;
        _overlay?.End();
        _readyAt = Now + Settings.LoadSeconds;
        Log.Info("Advertising: " + result);
        Deliver(callback, result);
    }

    private void DeliverFailures()
    {
        if (_pendingFailures.Count == 0) return;
        var callbacks = _pendingFailures.ToArray();
        _pendingFailures.Clear();
        foreach (var callback in callbacks)
        {
            Log.Info("Advertising: " + ShowResult.Failed);
            Deliver(callback, ShowResult.Failed);
        }
    }

    private static void Deliver(Action<ShowResult>? callback, ShowResult result)
    {
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Error($"Advertising result callback: {e.GetType().Name}: {e.Message}");
        }
    }

    private double Now => World.Time.RealtimeSinceStartup;
}
