/*
 * Turns transport callbacks into lists that a test can compare with expected values. Each callback
 * appends one formatted string to Events in the order heard, while payloads and error texts also
 * go to lists of their own, so a test can check the sequence and the contents separately.
 */
using Engine.Net.Transport;

namespace Engine.Net.Tests.Support;

/// <summary>Writes every transport event as a line, data as "data id channel hex".</summary>
public sealed class RecordingListener : ITransportListener
{
    public List<string> Events { get; } = new();
    public List<(int Id, byte[] Data, NetChannel Channel)> Data { get; } = new();

    public void OnTransportConnected(int connectionId) => Events.Add($"connected {connectionId}");

    /// <summary>
    /// A reason of None is left off, so the line is "disconnected 0 AddressNotFound" without one
    /// and "disconnected 0 Rejected ServerFull" with one.
    /// </summary>
    public void OnTransportDisconnected(int connectionId, DisconnectCause cause, NetDisconnectReason reason) =>
        Events.Add(reason == NetDisconnectReason.None ? $"disconnected {connectionId} {cause}" : $"disconnected {connectionId} {cause} {reason}");

    public void OnTransportData(int connectionId, ArraySegment<byte> data, NetChannel channel)
    {
        // ToArray copies the segment, so the entry keeps its bytes even if the buffer behind the
        // segment is used again after the callback.
        Data.Add((connectionId, data.ToArray(), channel));
        Events.Add($"data {connectionId} {channel} {Convert.ToHexString(data)}");
    }

    /// <summary>The messages of the error events, in order.</summary>
    public List<string> Errors { get; } = new();

    public void OnTransportError(int connectionId, string message)
    {
        Errors.Add(message);
        // Only the id goes in here; the text is found in Errors.
        Events.Add($"error {connectionId}");
    }
}
