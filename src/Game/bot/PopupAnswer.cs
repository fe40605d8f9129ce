using Engine;

namespace StreetPanic;

/// <summary>
/// Answers a popup of the hub (they live in the base scene) through one of its buttons, as a person would: taps
/// it when a touch can reach it, then waits a pause before it may tap again (a tap takes a couple of frames to
/// land, and a popup that comes back after a retry is answered anew).
/// </summary>
public sealed class PopupAnswer
{
    private readonly string _buttonName;
    private readonly double _pauseSeconds;
    private double _nextTapAt;

    /// <param name="buttonName">The object name of the button to press ("ButtonOK", "ButtonYes", ...).</param>
    /// <param name="pauseSeconds">Unscaled seconds between two taps.</param>
    public PopupAnswer(string buttonName, double pauseSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(buttonName);
        _buttonName = buttonName;
        _pauseSeconds = pauseSeconds;
    }

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>The scene changed: the next popup may be answered at once.</summary>
    public void Reset() => _nextTapAt = 0;

    /// <summary>True while such a popup shows (tapped now or waiting for the pause); false when there is none.</summary>
    public bool Tick(BotContext bot)
    {
        var button = bot.FindButtonIn(MainScene.Name, _buttonName);
        if (button is null) return false;
        double now = bot.World.Time.RealtimeSinceStartup;
        if (now < _nextTapAt || !bot.TryTap(button)) return true;
        Taps++;
        _nextTapAt = now + _pauseSeconds;
        Log.Info($"BotTap:{bot.SceneName}/{_buttonName}");
        return true;
    }
}
