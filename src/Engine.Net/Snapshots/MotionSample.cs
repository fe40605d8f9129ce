using System.Numerics;

namespace Engine.Net.Snapshots;

/// <summary>Where an object was at a moment of server time, decoded for display.</summary>
public readonly record struct MotionSample(double Time, Vector3 Position, float Yaw, float Speed);
