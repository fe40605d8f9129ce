using Engine;

namespace StreetPanic;

/// <summary>Asks for an advertisement at start and again after each one ends.</summary>
public sealed class AdDemoDriver : Component
{
    public int Results { get; private set; }

    protected override void OnStarted() => ShowNext();

    private void ShowNext()
    {
        var ads = GetComponent<AdsController>();
        ads?.ShowAds(result =>
        {
            Results++;
            Log.Info("Ad demo: " + result);
            if (IsAlive(this) && Object.ActiveInHierarchy && result != ShowResult.Failed) ShowNext();
        });
    }
}
