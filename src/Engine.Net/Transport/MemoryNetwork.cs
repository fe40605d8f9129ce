namespace Engine.Net.Transport;

/// <summary>
/// A simulated network inside one process for tests: transports created from it reach each other by port.
/// Time does not pass by itself; the test moves it with <see cref="Advance"/>. Loss and jitter come from a
/// seeded generator, so a run with the same seed and the same steps delivers the same packets.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly Dictionary<int, MemoryTransport> _listeners = new();
    private long _sequence;
    private int _transports;

    public MemoryNetwork(int seed = 1) => Random = new Random(seed);

    /// <summary>Simulated time in seconds.</summary>
    public double Now { get; private set; }

    /// <summary>Share of unreliable packets that are lost (0..1). Reliable packets always arrive, in order.</summary>
    public double LossRate { get; set; }

    /// <summary>One-way delay in seconds for every packet and event.</summary>
    public double Latency { get; set; }

    /// <summary>Extra random delay in seconds, [0, Jitter], for unreliable packets (can reorder them).</summary>
    public double Jitter { get; set; }

    internal Random Random { get; }

    /// <summary>Told of every packet handed to a transport (before loss), for tests that check bytes on the wire.</summary>
    public Action<MemoryTransport, int, byte[], NetChannel>? Sent { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }

    /// <param name="address">
    /// The address the transport's connections come from, as a server sees it; by default each transport has its
    /// own ("10.0.x.y"), so only tests that ask for it share one.
    /// </param>
    public MemoryTransport CreateTransport(TransportSettings? settings = null, string? address = null)
    {
        int n = ++_transports;
        return new(this, settings ?? new TransportSettings(), address ?? $"10.0.{(n >> 8) & 255}.{n & 255}");
    }

    internal long NextSequence() => ++_sequence;

    internal bool Listen(int port, MemoryTransport transport) => _listeners.TryAdd(port, transport);

    internal void StopListening(int port, MemoryTransport transport)
    {
        if (_listeners.TryGetValue(port, out var current) && ReferenceEquals(current, transport)) _listeners.Remove(port);
    }

    internal MemoryTransport? FindListener(int port) => _listeners.GetValueOrDefault(port);
}
