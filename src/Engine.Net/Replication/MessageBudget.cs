using Engine.Net.Serialization;

namespace Engine.Net.Replication;

/// <summary>
/// How much one client may send the server: token buckets of messages, of commands (each is relayed to every
/// client, so they get a smaller share) and of bytes, each with a steady rate and a burst, sized well above what a
/// real player or bot sends. A message past a bucket is not handled (throttled) and counted on an overflow meter
/// that forgives slowly; a client whose meter passes its limit is cut off.
/// </summary>
public sealed record MessageBudgetSettings
{
    public double MessagesPerSecond { get; init; } = 1000;
    public double MessageBurst { get; init; } = 2000;
    public double CommandsPerSecond { get; init; } = 40;
    public double CommandBurst { get; init; } = 80;
    public double BytesPerSecond { get; init; } = 64 * 1024;
    public double ByteBurst { get; init; } = 256 * 1024;
    /// <summary>Throttled messages (less what is forgiven) after which the client is cut off.</summary>
    public double OverflowLimit { get; init; } = 500;
    public double OverflowForgivenPerSecond { get; init; } = 50;
    /// <summary>Reliable packets waiting for a client past which it is too slow to keep (it is cut off).</summary>
    public int MaxQueuedReliablePackets { get; init; } = 1024;
}

/// <summary>One client's budget (see <see cref="MessageBudgetSettings"/>); time in seconds.</summary>
public sealed class MessageBudget
{
    private readonly MessageBudgetSettings _settings;
    private double _messages, _commands, _bytes;
    private double _refilledAt;

    public MessageBudget(MessageBudgetSettings settings, double now)
    {
        _settings = settings;
        _messages = settings.MessageBurst;
        _commands = settings.CommandBurst;
        _bytes = settings.ByteBurst;
        _refilledAt = now;
        Overflow = new BadDataMeter(settings.OverflowLimit, settings.OverflowForgivenPerSecond);
    }

    /// <summary>Throttled messages, slowly forgiven; past its limit the client is cut off.</summary>
    public BadDataMeter Overflow { get; }

    /// <summary>Takes one message of <paramref name="bytes"/> (a command when <paramref name="isCommand"/>); false when over budget.</summary>
    public bool TrySpend(bool isCommand, int bytes, double now)
    {
        if (now > _refilledAt)
        {
            double elapsed = now - _refilledAt;
            _messages = Math.Min(_settings.MessageBurst, _messages + elapsed * _settings.MessagesPerSecond);
            _commands = Math.Min(_settings.CommandBurst, _commands + elapsed * _settings.CommandsPerSecond);
            _bytes = Math.Min(_settings.ByteBurst, _bytes + elapsed * _settings.BytesPerSecond);
            _refilledAt = now;
        }
        if (_messages < 1 || _bytes < bytes || (isCommand && _commands < 1)) return false;
        _messages -= 1;
        _bytes -= bytes;
        if (isCommand) _commands -= 1;
        return true;
    }
}
