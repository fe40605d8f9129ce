using Engine;

namespace StreetPanic;

/// <summary>
/// Shows the controls for a few seconds when the player's avatar first comes into play on this device (stored as
/// "ControlsHintShown"), then never again; the Controls panel of the menu keeps them at hand. The hint takes no
/// pointers and holds nothing: the game goes on under it.
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>Seconds (of real time) the hint stays up.</summary>
    public const float ShowSeconds = 8f;
    public const string ShownLogLine = "ControlsHint:shown";

    [NotCopied] private bool _done;
    [NotCopied] private double _hideAt = double.NaN;

    /// <summary>The band the hint is drawn on; shown and hidden as a whole.</summary>
    public SceneObject? Band { get; set; }

    public bool IsShowing => Band is { ActiveSelf: true };

    protected override void OnFrame()
    {
        if (!double.IsNaN(_hideAt))
        {
            // Gone at its time, or at once when the game it was shown for ends.
            if (World.Time.RealtimeSinceStartup >= _hideAt || Game.instance is null) Hide();
            return;
        }
        if (_done || Game.instance is null || NetworkController.instance?.GetLocalPlayer() is not { isGame: true }) return;
        _done = true;
        if (World.Settings.GetString(MenuSettings.ControlsHintShownKey) == "1") return;
        MenuSettings.SetFlag(World.Settings, MenuSettings.ControlsHintShownKey, true);
        Band?.SetActive(true);
        _hideAt = World.Time.RealtimeSinceStartup + ShowSeconds;
        Log.Info(ShownLogLine);
    }

    private void Hide()
    {
        Band?.SetActive(false);
        _hideAt = double.NaN;
    }
}
