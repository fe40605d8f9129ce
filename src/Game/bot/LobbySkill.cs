namespace StreetPanic;

/// <summary>
/// Waits in the lobby while the client connects; when an attempt fails, answers the lobby's popup with Retry
/// after a pause, so a bot keeps trying until its server is up (a server restarting, for instance).
/// </summary>
public sealed class LobbySkill : IBotSkill
{
    /// <summary>The object name of the first button of a two-button popup (the lobby's Retry).</summary>
    public const string RetryButton = "ButtonYes";
    /// <summary>Seconds the bot leaves a failed attempt's popup up before it retries.</summary>
    public const double RetryPauseSeconds = 1.0;

    private readonly PopupAnswer _retry = new(RetryButton, RetryPauseSeconds);
    private double _popupSeenAt = -1;

    public string SceneName => LobbyScene.Name;

    /// <summary>Retries asked for since the bot's start.</summary>
    public int Retries => _retry.Taps;

    public void Enter(BotContext bot)
    {
        _retry.Reset();
        _popupSeenAt = -1;
    }

    public void Tick(BotContext bot)
    {
        if (bot.FindButtonIn(MainScene.Name, RetryButton) is null)
        {
            _popupSeenAt = -1;
            return;
        }
        double now = bot.World.Time.RealtimeSinceStartup;
        if (_popupSeenAt < 0) _popupSeenAt = now;
        // A person reads the popup first; the pause also spaces the attempts at a server that is coming up.
        if (now - _popupSeenAt >= RetryPauseSeconds && _retry.Tick(bot)) _popupSeenAt = -1;
    }
}
