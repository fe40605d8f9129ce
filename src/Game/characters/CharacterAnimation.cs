using Engine.Animation;

namespace StreetPanic;

/// <summary>
/// The animation controllers of the game's characters. Each is built once and shared by every machine that
/// plays it; every machine has its own parameters and its own <see cref="StateMachineLocomotion"/>.
/// </summary>
public static class CharacterAnimation
{
    public const string BaseLayer = "Base Layer";
    public const string FaceLayer = "Face";
    public const string LocomotionState = "Locomotion";
    public const string AttackSwingState = "AttackSwing";
    public const string DeadState = "Dead";

    /// <summary>"Speed" at which the walk and the run play fully; between them they blend.</summary>
    public const float WalkSpeed = 1.6f;
    public const float RunSpeed = 6f;

    /// <summary>Normalised time at which a swing starts to fade back; the fade ends before the swing's own end.</summary>
    public const float SwingExitTime = 0.85f;
    public const float SwingFadeSeconds = 0.12f;

    /// <summary>The resource name under which the character viewer asks for its controller.</summary>
    public const string ViewerControllerResource = "AnimatorController/ToonPivra_Cool";

    /// <summary>The viewer's motion cycle in order; its motion list names them in this order.</summary>
    public static readonly IReadOnlyList<string> ViewerMotions = ["Greeting", "Cheer", "Bow"];

    private static readonly Lazy<AnimationController> s_locomotion = new(() => BuildLocomotion("Character", CharacterClips.AttackSwing()));
    private static readonly Lazy<AnimationController> s_hunter = new(() => BuildLocomotion("Hunter", CharacterClips.LungingSwing()));
    private static readonly Lazy<AnimationController> s_viewer = new(BuildViewer);

    /// <summary>
    /// Every character's controller: float "Speed" blends idle, walk and run; integer "Attack" = 1 enters
    /// "AttackSwing", which returns to locomotion near its end; integer "Dead" = 1 enters "Dead" from any state,
    /// where the body stays. <see cref="StateMachineLocomotion"/> hears every state of the base layer.
    /// </summary>
    public static AnimationController Locomotion => s_locomotion.Value;

    /// <summary>
    /// The hunter's controller: the same states, parameters and timings, but its swing steps forward into the
    /// strike. A hunter stops to strike as soon as its target is closer than 2.5 units; the step carries the
    /// blade onto a player standing there.
    /// </summary>
    public static AnimationController Hunter => s_hunter.Value;

    /// <summary>
    /// The viewer's controller: booleans "Next" and "Back" step through <see cref="ViewerMotions"/> on the base
    /// layer; boolean "Lipsync" plays the lip-sync once on the face layer (layer 1). It also has the
    /// locomotion parameters, so the game's character code can drive it too.
    /// </summary>
    public static AnimationController Viewer => s_viewer.Value;

    /// <summary>The controller a resource name stands for, or null.</summary>
    public static AnimationController? ByResourceName(string name) => name switch
    {
        ViewerControllerResource => Viewer,
        "AnimatorController/Character" => Locomotion,
        _ => null,
    };

    private static AnimationController BuildLocomotion(string name, AnimationClip swing)
    {
        var c = new AnimationController(name);
        AddLocomotionParameters(c);
        AddLocomotionLayer(c, swing);
        c.Seal();
        return c;
    }

    private static void AddLocomotionParameters(AnimationController c)
    {
        c.AddFloat("Speed");
        c.AddInteger("Attack");
        c.AddInteger("Dead");
    }

    private static AnimationLayer AddLocomotionLayer(AnimationController c, AnimationClip swingClip)
    {
        var layer = c.AddLayer(BaseLayer);
        var locomotion = layer.AddBlendState(LocomotionState, "Speed",
            (0f, CharacterClips.Idle()), (WalkSpeed, CharacterClips.Walk()), (RunSpeed, CharacterClips.Run()));
        var swing = layer.AddState(AttackSwingState, swingClip);
        var dead = layer.AddState(DeadState, CharacterClips.Dead());
        locomotion.AddTransition(swing).WhenEquals("Attack", 1).FadeOver(0.08f);
        swing.AddTransition(locomotion).AtExitTime(SwingExitTime).FadeOver(SwingFadeSeconds);
        layer.AddAnyStateTransition(dead).WhenEquals("Dead", 1).FadeOver(0.15f);
        layer.AddBehaviour<StateMachineLocomotion>();
        return layer;
    }

    private static AnimationController BuildViewer()
    {
        var c = new AnimationController("ToonPivra_Cool");
        AddLocomotionParameters(c);
        c.AddBool("Next");
        c.AddBool("Back");
        c.AddBool("Lipsync");

        var body = c.AddLayer(BaseLayer);
        var motions = new[] { body.AddState(ViewerMotions[0], CharacterClips.Greeting()), body.AddState(ViewerMotions[1], CharacterClips.Cheer()), body.AddState(ViewerMotions[2], CharacterClips.Bow()) };
        for (int i = 0; i < motions.Length; i++)
        {
            motions[i].AddTransition(motions[(i + 1) % motions.Length]).WhenTrue("Next").FadeOver(0.25f);
            motions[i].AddTransition(motions[(i + motions.Length - 1) % motions.Length]).WhenTrue("Back").FadeOver(0.25f);
        }
        body.AddBehaviour<StateMachineLocomotion>();

        var face = c.AddLayer(FaceLayer, 1f);
        var closed = face.AddState("Neutral", CharacterClips.MouthClosed());
        var talk = face.AddState("Lipsync", CharacterClips.Lipsync());
        closed.AddTransition(talk).WhenTrue("Lipsync").FadeOver(0.05f);
        talk.AddTransition(closed).AtExitTime(0.95f).FadeOver(0.08f);
        c.Seal();
        return c;
    }
}
