using Engine;
using Engine.Animation;
using Engine.Net.Replication;

namespace StreetPanic;

/// <summary>
/// Lets the movement replication read and write a character's float "Speed" animation parameter: on the first
/// animation state machine of the object (an NPC's own) or below it (the avatar's model).
/// </summary>
public sealed class AnimatorSpeedParameter : Component, ISpeedParameter
{
    [NotCopied] private AnimationMachine? _machine;

    public float Speed
    {
        get => Machine?.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED) ?? 0f;
        set => Machine?.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, value);
    }

    private AnimationMachine? Machine
    {
        get
        {
            if (IsAlive(_machine)) return _machine;
            _machine = HasWorld ? GetComponent<AnimationMachine>() ?? GetComponentInChildren<AnimationMachine>(includeInactive: true) : null;
            return _machine;
        }
    }
}
