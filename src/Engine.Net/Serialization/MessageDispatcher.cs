namespace Engine.Net.Serialization;

/// <summary>Handles one message; the reader is bounded to the message's payload.</summary>
public delegate void NetMessageHandler<in TSender>(TSender sender, NetReader reader);

/// <summary>
/// Told of every dropped message; returns false when the sender has been cut off, so the rest of its packet
/// is not read.
/// </summary>
public delegate bool NetDropHandler<in TSender>(TSender sender, NetDropReason reason);

/// <summary>What to do with one frame before it is handled (a sender's budget).</summary>
public enum FrameAdmission
{
    Handle,
    /// <summary>Skip this frame, read on.</summary>
    Skip,
    /// <summary>The sender has been cut off: stop reading its packet.</summary>
    Stop,
}

/// <summary>Asked before each frame is handled, with its type and payload length.</summary>
public delegate FrameAdmission NetFrameAdmitter<in TSender>(TSender sender, ushort type, int payloadLength);

/// <summary>
/// Splits incoming packets into frames and hands each payload to the handler registered for its type.
/// Bad frames (truncated, oversized, unknown type, a handler's <see cref="NetDecodeException"/>) are logged,
/// reported to the drop handler and skipped; nothing escapes to the caller. With a sender's log limiter, the
/// lines about one sender's drops are limited per message type and reason, so a flood of bad data cannot flood
/// the log.
/// </summary>
public sealed class MessageDispatcher<TSender>
{
    private readonly Dictionary<ushort, NetMessageHandler<TSender>> _handlers = new();
    private readonly Dictionary<int, string> _logKinds = new();
    private readonly NetReader _packet = new();
    private readonly NetReader _payload = new();
    private readonly NetDropHandler<TSender>? _onDrop;
    private readonly Func<TSender, LogRateLimiter?>? _limiterOf;
    private readonly string _name;


    /// <param name="limiterOf">The log limiter of a sender, or null to log every drop.</param>
    public MessageDispatcher(string name, NetDropHandler<TSender>? onDrop = null, Func<TSender, LogRateLimiter?>? limiterOf = null)
    {
        _name = name;
        _onDrop = onDrop;
        _limiterOf = limiterOf;
    }

    public int HandlerCount => _handlers.Count;

    /// <summary>Asked before every frame (a budget); null lets every frame through.</summary>
    public NetFrameAdmitter<TSender>? Admitter { get; set; }

    /// <summary>Registers (or replaces) the handler for a message type.</summary>
    public void Register(ushort type, NetMessageHandler<TSender> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[type] = handler;
    }

    public bool Unregister(ushort type) => _handlers.Remove(type);

    public bool IsRegistered(ushort type) => _handlers.ContainsKey(type);

    /// <summary>Dispatches every frame of one packet in order.</summary>
    public void DispatchPacket(TSender sender, ArraySegment<byte> packet)
    {
        if (packet.Count > NetLimits.MaxPacketSize)
        {
            Drop(sender, null, NetDropReason.Oversized, $"packet of {packet.Count} bytes");
            return;
        }
        _packet.SetBuffer(packet);
        while (!_packet.AtEnd)
        {
            if (_packet.Remaining < NetLimits.FrameHeaderSize)
            {
                Drop(sender, null, NetDropReason.Truncated, $"{_packet.Remaining} bytes left, a frame header needs {NetLimits.FrameHeaderSize}");
                return;
            }
            int length = _packet.ReadUInt16();
            ushort type = _packet.ReadUInt16();
            if (length > _packet.Remaining)
            {
                // The length cannot be trusted, so neither can anything after it in this packet.
                Drop(sender, type, NetDropReason.Truncated, $"frame says {length} bytes, {_packet.Remaining} left");
                return;
            }
            _packet.ReadSubReader(length, _payload);
            if (Admitter is { } admit)
            {
                var admission = admit(sender, type, length);
                if (admission == FrameAdmission.Stop) return;
                if (admission == FrameAdmission.Skip) continue;
            }
            if (!_handlers.TryGetValue(type, out var handler))
            {
                if (!Drop(sender, type, NetDropReason.UnknownType, "no handler")) return;
                continue;
            }
            try
            {
                handler(sender, _payload);
            }
            catch (NetDecodeException e)
            {
                if (!Drop(sender, type, e.Reason, e.Message)) return;
            }
            catch (Exception e)
            {
                // A fault in a message body is a bug on this side, not bad data from the peer.
                if (MayLog(sender, type, null, LogLevel.Error))
                    Log.Error($"[{_name}] Handler for message type {type} from {sender} failed: {e}");
            }
        }
    }

    private bool Drop(TSender sender, ushort? type, NetDropReason reason, string detail)
    {
        if (MayLog(sender, type, reason, LogLevel.Warning))
        {
            string typeText = type.HasValue ? $"message type {type.Value}" : "packet";
            Log.Warning($"[{_name}] Dropped {typeText} from {sender}: {reason} ({LogText.Printable(detail)})");
        }
        return _onDrop?.Invoke(sender, reason) ?? true;
    }

    private bool MayLog(TSender sender, ushort? type, NetDropReason? reason, LogLevel level)
    {
        var limiter = _limiterOf?.Invoke(sender);
        return limiter is null || limiter.Allow(LogKind(type, reason), level);
    }

    /// <summary>
    /// One fixed text per registered type and reason; every unregistered type shares one per reason, so a sender
    /// cannot make up new kinds by inventing types.
    /// </summary>
    private string LogKind(ushort? type, NetDropReason? reason)
    {
        int typeKey = type is { } t && _handlers.ContainsKey(t) ? t : -1;
        int key = typeKey * 16 + (reason.HasValue ? (int)reason.Value : 15);
        if (_logKinds.TryGetValue(key, out var kind)) return kind;
        string what = typeKey >= 0 ? $"message type {typeKey}" : "message";
        kind = reason.HasValue ? $"[{_name}] dropped {what}: {reason.Value}" : $"[{_name}] handler failed: {what}";
        _logKinds[key] = kind;
        return kind;
    }
}
