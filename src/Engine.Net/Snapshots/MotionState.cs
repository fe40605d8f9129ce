namespace Engine.Net.Snapshots;

/// <summary>
/// The quantized movement of one object: position in fixed-point units relative to the stage's lower corner,
/// yaw in 1/256 turns, and the "Speed" animation parameter in speed steps. Two states that compare equal send
/// nothing.
/// </summary>
public readonly record struct MotionState(int X, int Y, int Z, byte Yaw, byte Speed);
