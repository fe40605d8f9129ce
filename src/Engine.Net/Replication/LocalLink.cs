namespace Engine.Net.Replication;

/// <summary>
/// The in-process connection between a host's server and its own client: packets wait in a queue until the
/// other side's next poll, as they would on a network, so handlers never run inside the sender's call.
/// </summary>
internal sealed class LocalLink
{
    public Queue<byte[]> ToServer { get; } = new();
    public Queue<byte[]> ToClient { get; } = new();
    public bool Closed { get; set; }
}
