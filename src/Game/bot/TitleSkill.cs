using Engine;

namespace StreetPanic;

/// <summary>
/// Gets the bot through the title screen as a person would: answers a retry popup ("Signin Faild! Retry?" and the
/// like) with its button, on first use taps the name field, types its name and presses OK, and once signed in
/// presses the start button. The gate (the local server is up, for instance) holds the bot back from all of it:
/// signing up and retrying need the server's account service, and the start button its game.
/// </summary>
public sealed class TitleSkill : IBotSkill
{
    /// <summary>The object name of a hub popup's one button ("OK").</summary>
    public const string PopupOkButton = "ButtonOK";
    /// <summary>Seconds between two actions of the name entry or the popups (a tap takes two frames to land).</summary>
    public const double ActionSeconds = 0.25;

    private readonly PressOnSkill _start;
    private readonly Func<bool>? _gate;
    private readonly string? _gateWaitMessage;
    private double _nextActionAt;
    private bool _waitLogged;

    /// <param name="playerName">The name the bot types on first use.</param>
    /// <param name="gate">Must be true before the bot signs up or starts; null goes on at once.</param>
    /// <param name="gateWaitMessage">Logged once while the gate holds the bot back.</param>
    public TitleSkill(string playerName, Func<bool>? gate = null, string? gateWaitMessage = null)
    {
        ArgumentNullException.ThrowIfNull(playerName);
        PlayerName = playerName;
        _gate = gate;
        _gateWaitMessage = gateWaitMessage;
        _start = new PressOnSkill(TitleScene.Name, BotSetup.TitleWayOnButton);
    }

    public string SceneName => TitleScene.Name;

    public string PlayerName { get; }

    /// <summary>Presses of the start button since the title became current.</summary>
    public int StartTaps => _start.Taps;

    /// <summary>Retry popups answered since the title became current.</summary>
    public int RetryTaps { get; private set; }

    /// <summary>Times the name was typed since the title became current.</summary>
    public int NamesTyped { get; private set; }

    public void Enter(BotContext bot)
    {
        _nextActionAt = 0;
        RetryTaps = 0;
        NamesTyped = 0;
        _waitLogged = false;
        _start.Enter(bot);
    }

    public void Tick(BotContext bot)
    {
        if (bot.SecondsInScene < _nextActionAt) return;
        if (_gate is not null && !_gate())
        {
            if (!_waitLogged && _gateWaitMessage is not null) Log.Info(_gateWaitMessage);
            _waitLogged = true;
            return;
        }
        if (AnswerRetryPopup(bot) || EnterName(bot)) _nextActionAt = bot.SecondsInScene + ActionSeconds;
        else _start.Tick(bot);
    }

    private bool AnswerRetryPopup(BotContext bot)
    {
        var ok = bot.FindButtonIn(MainScene.Name, PopupOkButton);
        if (ok is null) return false;
        if (bot.TryTap(ok))
        {
            RetryTaps++;
            Log.Info($"BotTap:{SceneName}/{PopupOkButton}");
        }
        return true;
    }

    /// <summary>While the name entry shows: focus the field, type the name once it is focused, then press OK.</summary>
    private bool EnterName(BotContext bot)
    {
        var field = bot.FindInputField(TitleNameEntry.FieldName);
        if (field is null) return false;
        if (field.Text != PlayerName)
        {
            if (!field.IsFocused) bot.TryTap(field.Object);
            else if (bot.Keyboard.PendingCount == 0)
            {
                // Whatever the field holds gives way to the bot's name.
                field.Text = "";
                bot.Keyboard.Type(PlayerName);
                NamesTyped++;
            }
            return true;
        }
        if (bot.FindButton(TitleNameEntry.OkButtonName) is { } ok && bot.TryTap(ok))
            Log.Info($"BotTap:{SceneName}/{TitleNameEntry.OkButtonName}");
        return true;
    }
}
