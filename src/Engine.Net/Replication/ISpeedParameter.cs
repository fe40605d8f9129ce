namespace Engine.Net.Replication;

/// <summary>
/// The "Speed" animation parameter of an object, as the movement replication reads it on the side that moves
/// the object and writes it on the others. The animation system plugs in by implementing this (for example on
/// a component of the object) or by handing an adapter to <see cref="NetMotion.SpeedParameter"/>.
/// </summary>
public interface ISpeedParameter
{
    float Speed { get; set; }
}
