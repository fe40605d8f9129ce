using System.Diagnostics;
using Engine;

namespace StreetPanic;

/// <summary>
/// Times each server frame's work (from the start of its input poll to the end of its network send) for the
/// metrics, marks the end of every frame (the frame loop is alive) and, four times a second, counts the players,
/// the living civilians and hunters and the kills into <see cref="ServerVitals"/>. Nothing is allocated per frame.
/// </summary>
public static class ServerVitalsSystem
{
    /// <summary>Adds the pair of systems: the start runs first in the frame, the end last.</summary>
    public static void Attach(World world, ServerVitals vitals, GameMetrics? metrics, Func<long>? clock = null)
    {
        var end = new FrameEnd(vitals, metrics, clock ?? Stopwatch.GetTimestamp);
        world.AddSystem(new FrameStart(end));
        world.AddSystem(end);
    }

    private sealed class FrameStart(FrameEnd end) : IWorldSystem
    {
        public int Order => SystemOrder.First;

        void IWorldSystem.Poll(World world) => end.StartedAt = end.Clock();
    }

    private sealed class FrameEnd(ServerVitals vitals, GameMetrics? metrics, Func<long> clock) : IWorldSystem
    {
        private static readonly long CountEvery = Stopwatch.Frequency / 4;
        private long _countedAt = long.MinValue / 2;

        public readonly Func<long> Clock = clock;
        public long StartedAt;

        public int Order => SystemOrder.Last;

        void IWorldSystem.EndFrame(World world)
        {
            long now = Clock();
            metrics?.ObserveFrameWork((now - StartedAt) / (double)Stopwatch.Frequency);
            vitals.FrameEnded(now);
            if (now - _countedAt < CountEvery) return;
            _countedAt = now;
            Count();
        }

        private void Count()
        {
            var network = NetworkController.instance;
            bool listening = network?.IsServerActive == true;
            int players = listening ? network!.Server!.Connections.Count : 0;
            int capacity = network?.MaxConnections ?? 0;
            int civilians = 0, hunters = 0, kills = 0;
            if (NpcManager.instance is { } manager)
            {
                kills = manager.killNum;
                var npcs = manager.npcs;
                for (int i = 0; i < npcs.Count; i++)
                {
                    var npc = npcs[i];
                    if (npc.life <= 0) continue;
                    if (npc is Hunter) hunters++;
                    else civilians++;
                }
            }
            vitals.Update(listening, players, capacity, civilians, hunters, kills);
        }
    }
}
