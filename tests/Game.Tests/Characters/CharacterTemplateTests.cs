/*
 * Checks the character models in two ways. The templates themselves are inspected for their rig,
 * anchors, materials and controller, and live copies are stepped in a test world to see how the
 * animation moves their parts. Live makes such a copy; a test then sets machine parameters, steps
 * the host and measures part positions. The middle tests cover a machine on a parent object that
 * animates a model attached after it has started, and the last covers the viewer's controller and
 * its face layer.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace StreetPanic.Tests.Characters;

public class CharacterTemplateTests
{
    /// <summary>
    /// The theories receive names and look the template up again through Template, so a failure is
    /// reported under the model's name.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string> { CharacterTemplates.Player.Name };
        foreach (var t in CharacterTemplates.Civilians) data.Add(t.Name);
        foreach (var t in CharacterTemplates.Hunters) data.Add(t.Name);
        return data;
    }

    /// <summary>
    /// Single throws if two templates share a name, which is why the uniqueness check further down
    /// matters to the theories as well.
    /// </summary>
    private static SceneObject Template(string name) =>
        new[] { CharacterTemplates.Player }.Concat(CharacterTemplates.Civilians).Concat(CharacterTemplates.Hunters).Single(t => t.Name == name);

    private static readonly string[] Parts =
    [
        RigParts.Hips, RigParts.Spine, RigParts.Neck, RigParts.Head, RigParts.Mouth, RigParts.UpperArmL, RigParts.LowerArmL,
        RigParts.UpperArmR, RigParts.LowerArmR, RigParts.HandR, RigParts.UpperLegL, RigParts.LowerLegL, RigParts.UpperLegR,
        RigParts.LowerLegR, RigParts.Blood,
    ];

    [Fact]
    public void There_is_a_player_model_and_at_least_two_of_each_kind_of_npc()
    {
        Assert.True(CharacterTemplates.Civilians.Count >= 2);
        Assert.True(CharacterTemplates.Hunters.Count >= 2);
        var names = new[] { CharacterTemplates.Player }.Concat(CharacterTemplates.Civilians).Concat(CharacterTemplates.Hunters).Select(t => t.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Every_model_has_the_rig_its_anchors_and_a_machine_of_the_character_controller(string name)
    {
        var template = Template(name);
        // A template belongs to no scene; only the copies made from it are stepped by a world.
        Assert.Null(template.Scene);
        var rig = Rig.FromHierarchy(template);
        foreach (var part in Parts) Assert.NotNull(rig.Find(part));

        var model = template.GetComponent<ModelController>()!;
        // The controller's anchors must be the rig's own objects, not merely objects in the same
        // place, or they would not follow the animated hand and body.
        Assert.Same(rig.Find(RigParts.HandR), model.transHandR);
        Assert.Same(rig.Find(RigParts.Blood), model.transBlood);
        Assert.Same(CharacterAnimation.Locomotion, template.GetComponent<AnimationMachine>()!.Controller);

        var bounds = template.GetComponentsInChildren<ShapeRenderer>().Select(r => r.Object.Position.Y).ToList();
        Assert.True(bounds.Count > 20, "a person is made of more than a few shapes");
        Assert.InRange(rig.Find(RigParts.Head)!.Position.Y, 1.5f, 1.8f);
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Npc_models_list_materials_they_use_and_the_player_lists_none(string name)
    {
        var template = Template(name);
        var listed = template.GetComponent<ModelController>()!._colorChangeSharedMaterils;
        // The player keeps its colours, so its list must be empty and the checks for NPC models do
        // not apply to it.
        if (ReferenceEquals(template, CharacterTemplates.Player)) { Assert.Empty(listed); return; }
        Assert.NotEmpty(listed);
        var used = template.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial).ToHashSet();
        // A listed material that no renderer uses would make recolouring silently do nothing for
        // it.
        Assert.All(listed, m => Assert.Contains(m, used));
    }

    /// <summary>A live copy of a model, stepped by the world.</summary>
    private static (ManualHost Host, SceneObject Model, AnimationMachine Machine) Live(SceneObject template)
    {
        var host = CharacterFixtures.CreateHost();
        var model = host.World.Instantiate(template);
        return (host, model, model.GetComponent<AnimationMachine>()!);
    }

    /// <summary>
    /// Measured in the model's own space, where Z points forward, so the result does not depend on
    /// where the model stands or faces.
    /// </summary>
    private static float Forwardness(SceneObject model, string part) =>
        model.InverseTransformPoint(model.FindDeep(part)!.Position).Z;

    [Fact]
    public void Walking_swings_the_feet_in_turn_and_running_swings_them_further()
    {
        var (host, model, machine) = Live(CharacterTemplates.Civilians[0]);
        float Stride(float speed)
        {
            machine.SetFloat(StateMachineLocomotion.ANIMPARAM_SPEED, speed);
            // Lets the change from the previous speed settle first, because the three strides are
            // measured one after another on the same machine.
            host.StepSeconds(1f);
            float max = 0f;
            bool leftAhead = false, rightAhead = false;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                float l = Forwardness(model, "Foot.L.Mesh"), r = Forwardness(model, "Foot.R.Mesh");
                max = MathF.Max(max, MathF.Abs(l - r));
                // The flags gather over all 60 frames. Each foot must lead by more than 0.2 at
                // some moment, since a wide gap alone could come from one foot staying in front.
                leftAhead |= l - r > 0.2f;
                rightAhead |= r - l > 0.2f;
            }
            Assert.True(speed == 0f || (leftAhead && rightAhead), $"feet did not alternate at {speed}");
            return max;
        }
        float idle = Stride(0f), walk = Stride(CharacterAnimation.WalkSpeed), run = Stride(CharacterAnimation.RunSpeed);
        Assert.True(idle < 0.1f, $"idle feet {idle}");
        Assert.True(walk > 0.4f, $"walk stride {walk}");
        // Running must beat walking by 30 percent: a walk stride of 0.5 needs a run stride above
        // 0.65.
        Assert.True(run > walk * 1.3f, $"run stride {run} vs walk {walk}");
    }

    [Fact]
    public void A_swing_raises_the_hand_above_the_head_then_brings_it_down_in_front()
    {
        var (host, model, machine) = Live(CharacterTemplates.Hunters[0]);
        host.Step();
        machine.SetInteger(StateMachineLocomotion.ANIMPARAM_ATTACK, 1);
        // Read before the swing is stepped, so the hand is compared with the head's height at
        // rest.
        float headTop = model.FindDeep(RigParts.Head)!.Position.Y;
        float highest = float.MinValue, furthestForward = float.MinValue;
        int highFrame = -1, forwardFrame = -1;
        for (int i = 0; i < 54; i++)
        {
            host.Step();
            var hand = model.InverseTransformPoint(model.FindDeep(RigParts.HandR)!.Position);
            if (hand.Y > highest) { highest = hand.Y; highFrame = i; }
            // The forward reach counts only after the highest point so far. If the hand peaks at
            // frame 10, reaches forward at 12 and then rises higher at 20, forwardFrame stays at
            // 12 unless a later frame reaches further, and the order check below fails.
            if (hand.Z > furthestForward && i > highFrame) { furthestForward = hand.Z; forwardFrame = i; }
        }
        Assert.True(highest > headTop, $"hand rose to {highest}, head at {headTop}");
        Assert.True(furthestForward > 0.45f, $"hand came forward to {furthestForward}");
        Assert.True(forwardFrame > highFrame);
        // By the end of the 54 frames the machine must be back in locomotion or in a transition,
        // so an attack state that never ends is caught.
        Assert.True(machine.GetCurrentStateInfo(0).IsName(CharacterAnimation.LocomotionState) || machine.IsInTransition(0));
    }

    [Fact]
    public void A_dead_character_ends_lying_on_the_ground_with_the_blood_anchor_near_the_floor()
    {
        var (host, model, machine) = Live(CharacterTemplates.Civilians[1]);
        host.Step();
        machine.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        host.StepSeconds(2f);
        var head = model.FindDeep(RigParts.Head)!.Position;
        var hips = model.FindDeep(RigParts.Hips)!.Position;
        var blood = model.GetComponent<ModelController>()!.transBlood!.Position;
        Assert.InRange(hips.Y, 0.05f, 0.3f);
        Assert.InRange(head.Y, 0.0f, 0.4f);
        Assert.InRange(blood.Y, 0.0f, 0.45f);
        // Low hips and a low head would also fit a body that sank in a heap; the horizontal
        // distance between them shows that it is stretched out.
        Assert.True(Vector2.Distance(new(head.X, head.Z), new(hips.X, hips.Z)) > 0.5f, "the body lies flat");
        // Compares the centre of each shape, not its lowest point, and allows centres down to 0.1
        // below the floor.
        foreach (var r in model.GetComponentsInChildren<ShapeRenderer>())
            Assert.True(r.Object.Position.Y > -0.1f, $"{r.Object.Name} is under the floor at {r.Object.Position.Y}");
    }

    [Fact]
    public void An_npc_machine_drives_the_model_once_it_is_given_the_model_rig()
    {
        var host = CharacterFixtures.CreateHost();
        var npc = host.World.CreateObject("Npc");
        var npcMachine = npc.AddComponent<AnimationMachine>();
        npcMachine.Controller = CharacterAnimation.Locomotion;
        // The machine runs for a few frames with no model at all, so the rig given below reaches
        // one that has already started.
        host.StepFrames(5);

        var model = host.World.Instantiate(CharacterTemplates.Hunters[1], npc);
        var modelMachine = model.GetComponent<AnimationMachine>()!;
        npcMachine.Rig = modelMachine.Rig;
        // Both machines would otherwise pose the same parts. It is disabled before the next step,
        // and the last assert confirms that it never started.
        modelMachine.Enabled = false;
        npcMachine.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        host.StepSeconds(2f);
        Assert.InRange(model.FindDeep(RigParts.Hips)!.Position.Y, 0.05f, 0.3f);
        Assert.False(modelMachine.HasStarted);
    }

    [Fact]
    public void A_machine_whose_model_is_attached_later_picks_up_its_parts()
    {
        var host = CharacterFixtures.CreateHost();
        var avatar = host.World.CreateObject("Avatar");
        var machine = avatar.AddComponent<AnimationMachine>();
        machine.Controller = CharacterAnimation.Locomotion;
        host.StepFrames(5);
        // Unlike the test above, no rig is handed over: the machine on the parent has to find the
        // parts of the newly attached child by itself.
        var model = host.World.Instantiate(CharacterTemplates.Player, avatar);
        model.GetComponent<AnimationMachine>()!.Enabled = false;
        machine.SetInteger(StateMachineLocomotion.ANIMPARAM_DEAD, 1);
        host.StepSeconds(2f);
        Assert.InRange(model.FindDeep(RigParts.Hips)!.Position.Y, 0.05f, 0.3f);
    }

    [Fact]
    public void The_viewer_controller_cycles_three_motions_and_plays_lip_sync_on_layer_one()
    {
        var (host, model, machine) = Live(CharacterTemplates.Player);
        // Replaces the controller before the first step, so the machine starts directly in the
        // viewer's first motion.
        machine.Controller = CharacterAnimation.ByResourceName(CharacterAnimation.ViewerControllerResource);
        host.Step();
        Assert.True(machine.GetCurrentStateInfo(0).IsName(CharacterAnimation.ViewerMotions[0]));
        // Expects motions 1, 2 and then 0 again, so the last pass of the loop checks the wrap from
        // the end to the start.
        foreach (var expected in CharacterAnimation.ViewerMotions.Skip(1).Append(CharacterAnimation.ViewerMotions[0]))
        {
            machine.SetBool("Next", true);
            Assert.True(host.StepUntil(() => machine.GetCurrentStateInfo(0).IsName(expected), 120));
            // The request is cleared once the motion is reached, and ten more frames check that
            // one request moves on by one motion only.
            machine.SetBool("Next", false);
            host.StepFrames(10);
            Assert.True(machine.GetCurrentStateInfo(0).IsName(expected));
        }
        machine.SetBool("Back", true);
        // Back from the first motion wraps the other way, to index 2.
        Assert.True(host.StepUntil(() => machine.GetCurrentStateInfo(0).IsName(CharacterAnimation.ViewerMotions[2]), 120));
        machine.SetBool("Back", false);

        Assert.Equal(1, machine.GetLayerIndex(CharacterAnimation.FaceLayer));
        var mouth = model.FindDeep(RigParts.Mouth)!;
        machine.SetBool("Lipsync", true);
        Assert.True(host.StepUntil(() => machine.GetCurrentStateInfo(1).IsName("Lipsync"), 60));
        // Cleared as soon as the state is entered: the mouth must still move afterwards, and the
        // layer must then return to Neutral.
        machine.SetBool("Lipsync", false);
        float widest = 0f;
        // Keeps the largest vertical scale over 60 frames, because a single frame could catch the
        // mouth closed.
        for (int i = 0; i < 60; i++) { host.Step(); widest = MathF.Max(widest, mouth.LocalScale.Y); }
        Assert.True(widest > 2f, $"mouth opened to {widest}");
        Assert.True(host.StepUntil(() => machine.GetCurrentStateInfo(1).IsName("Neutral"), 120));
    }
}
