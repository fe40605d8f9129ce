using System.Numerics;
using Engine;
using Engine.Net.Serialization;
using StreetPanic;

namespace NpcBench;

/// <summary>
/// What playing bots do to the server's population, without their connections: killers standing at spread-out
/// street corners strike the civilian nearest to them, at a given rate of kills a second, through the server's own
/// kill path (the death is counted, told to every NPC, so the civilians near it flee, and the body goes 10 s later);
/// the manager refills every frame, and the hunters that fleeing civilians turn into go after the nearest killer.
/// </summary>
internal sealed class Churn
{
    private readonly NpcManager _manager;
    private readonly Player[] _killers;
    private readonly float _killsPerFrame;
    private float _due;
    private int _next;

    public Churn(World world, NpcManager manager, int killers, float killsPerSecond)
    {
        _manager = manager;
        _killsPerFrame = killsPerSecond * ServerGame.Dt;
        manager.refillSeconds = 0f;
        var corners = manager.wayPointRoots.SelectMany(root => root.Children).Select(point => point.Position).ToArray();
        _killers = new Player[killers];
        for (int i = 0; i < killers; i++)
        {
            var avatar = world.Instantiate(NetworkController.instance!.PlayerTemplate!);
            avatar.Position = corners[i * corners.Length / killers];
            _killers[i] = avatar.GetComponent<Player>()!;
        }
    }

    public int Kills { get; private set; }

    /// <summary>Before a frame: the kills that are due, and a killer for every hunter without a target.</summary>
    public void BeforeFrame()
    {
        _due += _killsPerFrame;
        while (_due >= 1f)
        {
            _due -= 1f;
            var killer = _killers[_next++ % _killers.Length];
            if (Nearest(killer.Object.Position) is not { } victim) continue;
            _manager.Dead(victim);
            victim.OnDamage(NetId.Invalid);
            Kills++;
        }
        var npcs = _manager.npcs;
        for (int i = 0; i < npcs.Count; i++)
            if (npcs[i] is Hunter { life: > 0, targetPlayer: null } hunter)
                hunter.Setup(hunter.Network_characterIndex, hunter.Object.Position, NearestKiller(hunter.Object.Position));
    }

    private NpcBase? Nearest(Vector3 at)
    {
        NpcBase? best = null;
        float bestDistance = float.MaxValue;
        var npcs = _manager.npcs;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            if (npc.life == 0) continue;
            float d = Vector3.DistanceSquared(npc.Object.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = npc;
            }
        }
        return best;
    }

    private Player NearestKiller(Vector3 at)
    {
        var best = _killers[0];
        for (int i = 1; i < _killers.Length; i++)
            if (Vector3.DistanceSquared(_killers[i].Object.Position, at) < Vector3.DistanceSquared(best.Object.Position, at)) best = _killers[i];
        return best;
    }
}
