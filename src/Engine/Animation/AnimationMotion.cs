namespace Engine.Animation;

/// <summary>What a state plays: one clip (<see cref="ClipMotion"/>) or clips blended by a parameter (<see cref="BlendTree1D"/>).</summary>
public abstract class AnimationMotion
{
    private protected AnimationMotion() { }

    /// <summary>Every clip the motion may sample.</summary>
    public abstract IEnumerable<AnimationClip> Clips { get; }

    /// <summary>True when the motion loops by default.</summary>
    public abstract bool IsLooping { get; }
}
