/*
 * Steers the AnimationMachine on its own object: OnStarted sets the speed for the role, and
 * OnFrame advances a clock that sets off the repeating swings and falls.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace StreetPanic;

/// <summary>
/// Drives one showcase character's parameters so that it repeats its motion: stands, walks, runs, swings
/// every 1.4 s, falls every 4 s and gets up again, or (<see cref="Role.Lie"/>) falls once and stays down.
/// </summary>
public sealed class ShowcaseActor : Component
{
    public enum Role { Idle, Walk, Run, Swing, Fall, Lie }

    public Role role;
    public float phase;
    [NotCopied] private AnimationMachine? _machine;
    [NotCopied] private float _clock;

    protected override void OnStarted()
    {
        _machine = GetComponent<AnimationMachine>();
        // A phase puts actors out of step: with phase 1 the first swing comes after 0.4 s, not 1.4
        // s.
        _clock = phase;
        float speed = role switch { Role.Walk => CharacterAnimation.WalkSpeed, Role.Run => CharacterAnimation.RunSpeed, _ => 0f };
        _machine?.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, speed);
        if (role == Role.Lie) Fall();
    }

    protected override void OnFrame()
    {
        if (_machine is null) return;
        float before = _clock;
        _clock += World.Time.DeltaTime;
        switch (role)
        {
            case Role.Swing when Crossed(before, _clock, 1.4f):
                _machine.SetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK, 1);
                break;
            case Role.Fall when Crossed(before, _clock, 4f):
                // Returns to locomotion first, so that the next fall starts from standing.
                _machine.Play(CharacterAnimation.LocomotionState);
                Fall();
                break;
        }
    }

    private void Fall()
    {
        _machine?.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        // Without a model controller or a blood anchor the fall plays with no effect.
        if (GetComponent<ModelController>()?.transBlood is { } anchor) World.Instantiate(EffectTemplates.Blood, anchor).LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// True when the clock enters a new period: with 1.4, going from 2.79 to 2.81 changes the floor
    /// from 1 to 2. A long frame that passes several periods still counts once.
    /// </summary>
    private static bool Crossed(float before, float after, float period) => MathF.Floor(before / period) != MathF.Floor(after / period);
}
