/*
 * Shared helpers for the character tests: a host with an empty booted scene, a way to advance an
 * animation machine without a world, and a recorder for the events of its relay.
 */
using Engine;
using Engine.Animation;

namespace StreetPanic.Tests.Characters;

internal static class CharacterFixtures
{
    public const float Dt = 1f / 60f;

    /// <summary>A world with one empty, activated scene.</summary>
    public static ManualHost CreateHost()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("CharacterTest", _ => { });
        host.World.Boot("CharacterTest");
        return host;
    }

    public static void Run(this AnimationMachine machine, float seconds)
    {
        // Rounds to whole frames, so 0.5 seconds gives 30 steps and anything under half a frame
        // gives none.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) machine.Advance(Dt);
    }

    /// <summary>Records the relay's events in order, with the "Attack" and "Dead" values seen while each was raised.</summary>
    public sealed class EventLog
    {
        public readonly List<string> Lines = new();

        /// <summary>
        /// Listens from construction on, so it has to be created before the machine advances;
        /// earlier events are not recorded.
        /// </summary>
        public EventLog(AnimationMachine machine, StateMachineLocomotion relay)
        {
            relay.onAttackEnter.AddListener(skill => Lines.Add($"AttackEnter({skill}) Attack={machine.GetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK)}"));
            relay.onAttackExit.AddListener(skill => Lines.Add($"AttackExit({skill})"));
            relay.onDeadEnter.AddListener(() => Lines.Add($"DeadEnter Dead={machine.GetInteger(StateMachineLocomotion.ANIMPARAM_DEAD)}"));
            relay.onDeadComplete.AddListener(() => Lines.Add("DeadComplete"));
        }

        /// <summary>
        /// Matches the start of a line, so "AttackEnter" counts entries for any skill, while
        /// "Attack" counts entries and exits together.
        /// </summary>
        public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }
}
