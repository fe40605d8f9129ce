namespace Engine.Animation;

/// <summary>What a clip track animates on its part.</summary>
public enum TrackChannel : byte
{
    /// <summary>Local rotation, keyed as Euler angles in degrees (pitch, yaw, roll).</summary>
    Rotation = 1,
    /// <summary>Local position.</summary>
    Position = 2,
    /// <summary>Local scale.</summary>
    Scale = 4,
}
