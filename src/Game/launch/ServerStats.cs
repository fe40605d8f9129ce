using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Net.Serialization;
using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// "--stats": once a second the log gets a "ServerStats:" line with the frames of that second, the median, 99th
/// percentile and longest frame work time (from the start of the frame's input poll to the end of its network
/// send, sleep excluded), the game payload bytes the server's transport sent (and of those, on the reliable
/// channel) and received per second with the number of connections, the NPCs alive on the stage (so figures are
/// compared at the same population), the sent bytes by message kind (snapshots, spawns, destroys, client calls,
/// state changes, the game's own messages), and the process's managed allocation rate, collector pause time and
/// collections by generation in that second (so a long frame can be told from a collection), and whether a full
/// collection of that second stopped every thread for its whole length (the collector runs most in the background,
/// beside the frame; "gc2Blocking=1" when the latest blocking one ended in that second). Load runs read it;
/// the frame path allocates nothing (the line is built once a second).
/// </summary>
public static class ServerStats
{
    public const string LinePrefix = "ServerStats:";

    /// <summary>Times every frame of <paramref name="world"/> from its first system to its last.</summary>
    public static void Attach(World world) => Attach(world, Stopwatch.GetTimestamp, Stopwatch.Frequency);

    /// <summary>As <see cref="Attach(World)"/>, timed by <paramref name="clock"/> (<paramref name="ticksPerSecond"/> a second).</summary>
    public static void Attach(World world, Func<long> clock, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerSecond, 1);
        var end = new FrameEnd(clock, ticksPerSecond);
        world.AddSystem(new FrameStart(end));
        world.AddSystem(end);
    }

    /// <summary>Marks the start of a frame and counts the server's transport.</summary>
    private sealed class FrameStart(FrameEnd end) : IWorldSystem
    {
        private bool _transportHooked;

        public int Order => SystemOrder.First;

        void IWorldSystem.Poll(World world)
        {
            end.FrameStartedAt = end.Clock();
            if (!_transportHooked && NetworkController.instance is { } network)
            {
                _transportHooked = true;
                network.TransportFactory = (server, settings) =>
                {
                    var transport = new LiteNetTransport(settings);
                    return server ? end.Counter.Wrap(transport) : transport;
                };
            }
        }
    }

    /// <summary>Measures the frame at its very end and writes the summary once a second.</summary>
    private sealed class FrameEnd(Func<long> clock, long ticksPerSecond) : IWorldSystem
    {
        private readonly double[] _frames = new double[4096];
        private int _count;
        private long _windowStartedAt = clock();
        private long _sentAtWindowStart, _reliableAtWindowStart, _receivedAtWindowStart;
        private long _allocatedAtWindowStart = GC.GetTotalAllocatedBytes();
        private TimeSpan _pausedAtWindowStart = GC.GetTotalPauseDuration();
        private readonly int[] _collectionsAtWindowStart = new int[3];
        private long _blockingFullAtWindowStart = LatestBlockingFull();
        private readonly long[] _byTypeAtWindowStart = new long[256];

        public readonly Func<long> Clock = clock;
        public long FrameStartedAt;
        public readonly CountingTransport.Totals Counter = new();

        public int Order => SystemOrder.Last;

        void IWorldSystem.EndFrame(World world)
        {
            long now = Clock();
            if (_count < _frames.Length) _frames[_count++] = (now - FrameStartedAt) * 1000.0 / ticksPerSecond;
            double windowSeconds = (now - _windowStartedAt) / (double)ticksPerSecond;
            if (windowSeconds < 1.0) return;
            Report(windowSeconds);
            _windowStartedAt = now;
            _count = 0;
        }

        private void Report(double seconds)
        {
            Array.Sort(_frames, 0, _count);
            double median = Percentile(0.5), p99 = Percentile(0.99), max = _count > 0 ? _frames[_count - 1] : 0;
            long sent = Counter.BytesSent, reliable = Counter.ReliableBytesSent, received = Counter.BytesReceived;
            long allocated = GC.GetTotalAllocatedBytes();
            var paused = GC.GetTotalPauseDuration();
            long blockingFull = LatestBlockingFull();
            var c = CultureInfo.InvariantCulture;
            Log.Info(string.Create(c, $"{LinePrefix} frames={_count} medianMs={median:0.000} p99Ms={p99:0.000} maxMs={max:0.000} " +
                $"sentBps={(sent - _sentAtWindowStart) / seconds:0} reliableSentBps={(reliable - _reliableAtWindowStart) / seconds:0} receivedBps={(received - _receivedAtWindowStart) / seconds:0} connections={Counter.Connections} " +
                $"npcs={LivingNpcs()} " +
                $"snapshotBps={Sent(MessageTypes.Snapshot, MessageTypes.Snapshot) / seconds:0} spawnBps={Sent(MessageTypes.ObjectSpawn, MessageTypes.ObjectSpawn) / seconds:0} " +
                $"destroyBps={Sent(MessageTypes.ObjectDestroy, MessageTypes.ObjectDestroy) / seconds:0} callBps={Sent(MessageTypes.ClientCall, MessageTypes.ClientCall) / seconds:0} " +
                $"stateBps={Sent(MessageTypes.ObjectState, MessageTypes.ObjectState) / seconds:0} gameBps={Sent(MessageTypes.FirstCustom, _byTypeAtWindowStart.Length - 1) / seconds:0} " +
                $"allocatedBps={(allocated - _allocatedAtWindowStart) / seconds:0} gcPauseMs={(paused - _pausedAtWindowStart).TotalMilliseconds:0.0} " +
                $"gc0={GC.CollectionCount(0) - _collectionsAtWindowStart[0]} gc1={GC.CollectionCount(1) - _collectionsAtWindowStart[1]} gc2={GC.CollectionCount(2) - _collectionsAtWindowStart[2]} " +
                $"gc2Blocking={(blockingFull != _blockingFullAtWindowStart ? 1 : 0)}"));
            _blockingFullAtWindowStart = blockingFull;
            _allocatedAtWindowStart = allocated;
            _pausedAtWindowStart = paused;
            for (int generation = 0; generation < _collectionsAtWindowStart.Length; generation++) _collectionsAtWindowStart[generation] = GC.CollectionCount(generation);
            Array.Copy(Counter.BytesSentByType, _byTypeAtWindowStart, _byTypeAtWindowStart.Length);
            _sentAtWindowStart = sent;
            _reliableAtWindowStart = reliable;
            _receivedAtWindowStart = received;
        }

        /// <summary>Bytes of the message types from <paramref name="first"/> to <paramref name="last"/> sent in this window.</summary>
        private long Sent(int first, int last)
        {
            long bytes = 0;
            for (int type = first; type <= last; type++) bytes += Counter.BytesSentByType[type] - _byTypeAtWindowStart[type];
            return bytes;
        }

        /// <summary>The number of the latest blocking full collection (0 before the first).</summary>
        private static long LatestBlockingFull() => GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;

        private static int LivingNpcs()
        {
            if (NpcManager.instance is not { } manager) return 0;
            int living = 0;
            var npcs = manager.npcs;
            for (int i = 0; i < npcs.Count; i++)
                if (npcs[i].life > 0) living++;
            return living;
        }

        private double Percentile(double q) => _count == 0 ? 0 : _frames[Math.Min(_count - 1, (int)Math.Ceiling(q * _count) - 1)];
    }
}
