namespace Engine.Net.Serialization;

/// <summary>Why an incoming message was dropped.</summary>
public enum NetDropReason
{
    /// <summary>The data ended before a field or a frame was complete.</summary>
    Truncated,
    /// <summary>A length (string, frame, packet) exceeds its limit.</summary>
    Oversized,
    /// <summary>A field holds a value that no sender produces (bad varint, bad UTF-8, NaN, reserved bits).</summary>
    Malformed,
    /// <summary>No handler is registered for the message type.</summary>
    UnknownType,
    /// <summary>The message names an object, call or template that this peer does not know.</summary>
    UnknownId,
    /// <summary>The sender may not act on the object it named (not its owner, or not its role).</summary>
    NotAllowed,
}
