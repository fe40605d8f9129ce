using System.Collections;
using Engine;

namespace StreetPanic;

/// <summary>
/// Shows advertisements through the advertising service on the same object: initialises it once at start, and
/// <see cref="ShowAds"/> waits for a ready advertisement, shows it and hands the service's result to the caller on
/// the main thread. The only caller is the title screen's start button.
/// </summary>
public sealed class AdsController : Component
{
    private string _gameId = "";
    private bool _isTestMode;

    /// <summary>The single controller; null when there is none (or it was destroyed).</summary>
    public static AdsController? instance => CurrentInstance<AdsController>();

    private bool _failWhenUnavailable = true;
    [NotCopied] private IAdvertisingService? _service;

    /// <summary>The service this controller shows through (found on its object when it is created).</summary>
    public IAdvertisingService? Service => _service;

    public string GameId => _gameId;
    public bool IsTestMode => _isTestMode;

    /// <summary>Sets what the scene gives the controller: the application id, test mode, and whether an unavailable
    /// service reports a failed showing at once (so callers waiting for a result go on) or never answers.</summary>
    public void Configure(string gameId, bool isTestMode, bool failWhenUnavailable)
    {
        _gameId = gameId ?? "";
        _isTestMode = isTestMode;
        _failWhenUnavailable = failWhenUnavailable;
    }

    protected override void OnCreated()
    {
        World.Services.Set(this);
        // A top-level object survives scene changes; one placed under another object follows its parent.
        if (Object.Parent is null) World.KeepAcrossScenes(Object);
        _service = GetComponent<IAdvertisingService>();
    }

    protected override void OnStarted()
    {
        if (_service is { IsSupported: true } service) service.Initialize(_gameId, _isTestMode);
    }

    protected override void OnDestroyed()
    {
        World.Services.Remove(this);
    }

    /// <summary>Begins showing one advertisement; returns at once. The callback is told how it ended.</summary>
    public void ShowAds(Action<ShowResult>? onShowResult)
    {
        Log.Info("ShowAds");
        StartRoutine(ProcessShow(onShowResult));
    }

    /// <summary>Waits, one frame at a time and without a limit, for a ready advertisement, then shows it.</summary>
    private IEnumerator ProcessShow(Action<ShowResult>? onShowResult)
    {
        var service = _service;
        if (service is null || !service.IsSupported || !service.IsInitialized)
        {
            if (_failWhenUnavailable)
            {
                Log.Info("ShowAds: no advertising service here; reporting Failed");
                Report(onShowResult, ShowResult.Failed);
            }
            yield break;
        }
        while (!service.IsReady()) yield return null;
        service.Show(null, new ShowOptions { ResultCallback = onShowResult });
    }

    private static void Report(Action<ShowResult>? callback, ShowResult result)
    {
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Error($"ShowAds result callback: {e.GetType().Name}: {e.Message}");
        }
    }
}
