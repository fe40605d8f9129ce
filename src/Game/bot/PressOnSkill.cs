namespace StreetPanic;

/// <summary>
/// Leaves a screen through its way-on button: taps the button as soon as a touch can reach it, and taps again
/// after a pause while the screen stays current (a tap during a fade is refused by the hub, not queued).
/// An optional gate holds the bot back until the way on can work (the local server is up, for instance).
/// </summary>
public sealed class PressOnSkill : IBotSkill
{
    private readonly string _buttonName;
    private readonly Func<bool>? _gate;
    private readonly string? _gateWaitMessage;
    private double _nextTapAt;
    private bool _waitLogged;

    /// <param name="sceneName">The screen to leave.</param>
    /// <param name="buttonName">The object name of its way-on button.</param>
    /// <param name="gate">Must be true before the bot taps; null taps at once.</param>
    /// <param name="gateWaitMessage">Logged once while the gate holds the bot back.</param>
    public PressOnSkill(string sceneName, string buttonName, Func<bool>? gate = null, string? gateWaitMessage = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentException.ThrowIfNullOrEmpty(buttonName);
        SceneName = sceneName;
        _buttonName = buttonName;
        _gate = gate;
        _gateWaitMessage = gateWaitMessage;
    }

    /// <summary>Seconds between two taps while the screen stays current.</summary>
    public const double RetrySeconds = 1.0;

    public string SceneName { get; }

    /// <summary>Taps made since the screen became current.</summary>
    public int Taps { get; private set; }

    public void Enter(BotContext bot)
    {
        _nextTapAt = 0;
        _waitLogged = false;
        Taps = 0;
    }

    public void Tick(BotContext bot)
    {
        if (bot.SecondsInScene < _nextTapAt) return;
        if (_gate is not null && !_gate())
        {
            if (!_waitLogged && _gateWaitMessage is not null) Engine.Log.Info(_gateWaitMessage);
            _waitLogged = true;
            return;
        }
        var button = bot.FindButton(_buttonName);
        if (button is null || !bot.TryTap(button)) return;
        Taps++;
        Engine.Log.Info($"BotTap:{SceneName}/{_buttonName}");
        _nextTapAt = bot.SecondsInScene + RetrySeconds;
    }
}
