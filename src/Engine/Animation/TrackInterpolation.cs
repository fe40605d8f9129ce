namespace Engine.Animation;

/// <summary>How a track moves between its keys.</summary>
public enum TrackInterpolation
{
    /// <summary>A smooth curve through the keys (Catmull-Rom); non-looping tracks ease in and out at their ends.</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
}
