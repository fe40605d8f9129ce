namespace Engine.Animation;

/// <summary>A state's motion that plays a single clip.</summary>
public sealed class ClipMotion : AnimationMotion
{
    internal ClipMotion(AnimationClip clip) => Clip = clip ?? throw new ArgumentNullException(nameof(clip));

    public AnimationClip Clip { get; }
    public override IEnumerable<AnimationClip> Clips { get { yield return Clip; } }
    public override bool IsLooping => Clip.IsLooping;

    /// <summary>The clip's slot in its controller, set when the controller is sealed.</summary>
    internal int ClipSlot = -1;
}
