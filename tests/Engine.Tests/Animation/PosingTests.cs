/*
 * Checks what a machine writes to the parts of its rig, and how tracks are built and evaluated.
 * The usual path is to build a small model, bind it with `Rig.FromHierarchy`, set parameters,
 * advance a detached machine by hand and read the local transforms. A parameter takes effect in
 * the next `Advance`, which both moves the states and poses the parts. The test that borrows
 * another model's rig runs in a world instead.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class PosingTests
{
    /// <summary>
    /// Equal to the default step of `Run`, so single advances and runs can be mixed in one
    /// timeline.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static void AssertPitch(float expectedDegrees, Quaternion actual, float toleranceDegrees = 1f)
    {
        var expected = MathX.Euler(expectedDegrees, 0, 0);
        // The angle between two rotations is twice the arc cosine of their dot product: 40 against
        // 80 degrees gives cos 20, so 40. Abs is needed because q and -q are the same rotation,
        // and Min because rounding above 1 would make Acos return NaN.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(expected, Quaternion.Normalize(actual))))) * MathX.Rad2Deg;
        Assert.True(angle <= toleranceDegrees, $"expected pitch {expectedDegrees}, got {AnimationFixtures.PitchOf(actual)} ({angle:0.##} degrees off)");
    }

    /// <summary>Model / Arm / Hand and Model / Face / Mouth.</summary>
    private static SceneObject Model(out SceneObject arm, out SceneObject hand, out SceneObject mouth)
    {
        var model = new SceneObject("Model");
        arm = new SceneObject("Arm") { LocalPosition = new Vector3(0.3f, 1.4f, 0) };
        arm.SetParent(model, false);
        // The tilt here, the arm's offset and the mouth's half height differ from the defaults, so
        // a part reset to identity is not mistaken for one in its bind pose.
        hand = new SceneObject("Hand") { LocalPosition = new Vector3(0, -0.6f, 0), LocalRotation = MathX.Euler(10, 0, 0) };
        hand.SetParent(arm, false);
        var face = new SceneObject("Face");
        face.SetParent(model, false);
        mouth = new SceneObject("Mouth") { LocalScale = new Vector3(1, 0.5f, 1) };
        mouth.SetParent(face, false);
        return model;
    }

    /// <summary>
    /// A single key gives the same pitch at any time in the clip, so a blended result depends on
    /// the weights alone.
    /// </summary>
    private static AnimationClip Hold(string name, float pitch, bool loop = true) =>
        new AnimationClip(name, 1f, loop).Rotate("Arm", (0f, new Vector3(pitch, 0, 0)));

    [Fact]
    public void A_clip_poses_its_parts_by_name_and_leaves_the_others_in_their_bind_pose()
    {
        var model = Model(out var arm, out var hand, out _);
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat());
        m.Rig = Rig.FromHierarchy(model);
        m.Advance(Dt);
        m.SetInteger("Attack", 1);
        m.Advance(Dt);
        // Attack is needed only for the step that enters Swing.
        m.SetInteger("Attack", 0);
        m.Run(0.25f); // half-way through the linear -80 -> 40 swing (it starts at 0 in the step it is entered)
        // -80 + 0.5 × 120 = -20. The 0.05 s fade from Idle is long over, so only Swing counts.
        AssertPitch(-20f, arm.LocalRotation, 2f);
        Assert.Equal(new Vector3(0.3f, 1.4f, 0), arm.LocalPosition);
        // No clip names the hand, so its local rotation stays at 10 degrees however far the arm
        // above it turns.
        AssertPitch(10f, hand.LocalRotation, 0.01f);
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-100f, 170f, -20f)]
    [InlineData(190f, 0f, 0f)]
    [InlineData(0f, -90f, 135f)]
    public void Rotation_keys_are_Euler_degrees_in_the_engine_convention(float x, float y, float z)
    {
        var model = Model(out var arm, out _, out _);
        var c = new AnimationController("Euler");
        c.AddLayer("Base").AddState("Hold", new AnimationClip("Hold", 1f, true).Rotate("Arm", (0f, new Vector3(x, y, z))));
        var m = AnimationFixtures.Detached(c);
        m.Rig = Rig.FromHierarchy(model);
        m.Advance(Dt);
        var expected = MathX.Euler(x, y, z);
        // Compared as quaternions because several Euler triples describe one rotation, as with a
        // pitch of -100 or 190. Abs accepts either sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.LocalRotation)) > 0.99999f, $"{arm.LocalRotation} vs {expected}");
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_by_elapsed_fade_time()
    {
        var model = Model(out var arm, out _, out _);
        var m = AnimationFixtures.Detached(AnimationFixtures.Combat(deadFade: 0.2f));
        m.Rig = Rig.FromHierarchy(model);
        m.Advance(Dt);
        AssertPitch(0f, arm.LocalRotation, 0.01f);
        m.SetInteger("Dead", 1);
        m.Advance(Dt); // the fade begins
        m.Run(0.1f);
        // Half of the 0.2 s fade has passed: 0 + 0.5 × 80 = 40.
        AssertPitch(40f, arm.LocalRotation, 1f);
        m.Run(0.15f);
        // 0.25 s in total is past the end of the fade, hence the tight tolerance.
        AssertPitch(80f, arm.LocalRotation, 0.01f);
    }

    /// <summary>
    /// Between thresholds the two neighbours are mixed: 2 lies half-way from 1 to 3, so 30 + 0.5 ×
    /// 30 = 45. Below 0 and above 3 the end clip plays alone.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 30f)]
    [InlineData(2f, 45f)]
    [InlineData(9f, 60f)]
    public void A_blend_state_mixes_the_two_clips_around_its_parameter(float speed, float pitch)
    {
        var model = Model(out var arm, out _, out _);
        var c = new AnimationController("Locomotion");
        c.AddFloat("Speed");
        // The clips are given out of order (3, 0, 1), so neighbours must be found by threshold and
        // not by position in the list.
        c.AddLayer("Base").AddBlendState("Move", "Speed", (3f, Hold("Run", 60)), (0f, Hold("Idle", 0)), (1f, Hold("Walk", 30)));
        var m = AnimationFixtures.Detached(c);
        m.Rig = Rig.FromHierarchy(model);
        m.SetFloat("Speed", speed);
        m.Advance(Dt);
        AssertPitch(pitch, arm.LocalRotation, 0.5f);
    }

    [Fact]
    public void A_blend_state_keeps_its_clips_in_step_and_plays_at_their_blended_length()
    {
        var c = new AnimationController("Locomotion");
        c.AddFloat("Speed");
        c.AddLayer("Base").AddBlendState("Move", "Speed", (0f, Hold("Slow", 0)), (1f, new AnimationClip("Fast", 0.5f, true).Rotate("Arm", (0f, Vector3.Zero))));
        // No rig is set: states keep time without one.
        var m = AnimationFixtures.Detached(c);
        m.SetFloat("Speed", 0.5f);
        m.Run(0.75f);
        // Lengths of 1 s and 0.5 s at equal weight give 0.75 s, so a run of 0.75 s is one full
        // cycle. The normalized time reads 1 there, not 0, although both clips loop.
        Assert.Equal(0.75f, m.GetCurrentStateInfo(0).Length, 3);
        Assert.Equal(1f, m.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    /// <summary>
    /// The mouth goes from its bind height of 0.5 towards the clip's 2: at weight 0.5 that is 0.5 +
    /// 0.5 × 1.5 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 1.25f)]
    [InlineData(1f, 2f)]
    public void An_upper_layer_weighs_in_on_its_own_parts_only(float weight, float mouthScale)
    {
        var model = Model(out var arm, out _, out var mouth);
        var c = new AnimationController("Face");
        c.AddBool("Talk");
        c.AddLayer("Base").AddState("Pose", Hold("Pose", 30));
        var face = c.AddLayer("Face", 0f);
        face.AddState("Talk", new AnimationClip("Talk", 1f, true).Scale("Mouth", (0f, new Vector3(1, 2, 1))));
        var m = AnimationFixtures.Detached(c);
        m.Rig = Rig.FromHierarchy(model);
        // Replaces the weight of 0 given to AddLayer.
        m.SetLayerWeight(m.GetLayerIndex("Face"), weight);
        m.Advance(Dt);
        Assert.Equal(mouthScale, mouth.LocalScale.Y, 3);
        // The upper layer has no track for the arm, so the base pose stays whole even at full
        // weight.
        AssertPitch(30f, arm.LocalRotation, 0.01f);
    }

    [Fact]
    public void Smooth_looping_tracks_pass_through_their_keys_and_close_the_cycle()
    {
        var clip = new AnimationClip("Walk", 1f, true).Rotate("Leg", (0f, new Vector3(30, 0, 0)), (0.5f, new Vector3(-30, 0, 0)));
        var track = clip.FindTrack("Leg", TrackChannel.Rotation)!;
        // Two keys were given; the third closes the loop by repeating the first at the clip's end.
        Assert.Equal(3, track.KeyCount);
        Assert.Equal(30f, track.Evaluate(0f).X, 3);
        Assert.Equal(-30f, track.Evaluate(0.5f).X, 3);
        Assert.Equal(30f, track.Evaluate(1f).X, 3);
        Assert.Equal(0f, track.Evaluate(0.25f).X, 1);
        // The curve keeps moving through the seam instead of stopping at it.
        Assert.True(track.Evaluate(0.02f).X < track.Evaluate(0f).X + 0.5f);
        // Still rising towards 30 just before the end, where the next cycle begins.
        Assert.True(track.Evaluate(0.98f).X > track.Evaluate(0.95f).X);
    }

    /// <summary>
    /// In turn: no keys, a step back in time, a key past the 1 s clip, a negative time, and NaN,
    /// which answers false to every ordering comparison and so slips past a plain range test.
    /// </summary>
    [Theory]
    [InlineData(new float[] { })]
    [InlineData(new float[] { 0.5f, 0.2f })]
    [InlineData(new float[] { 0f, 2f })]
    [InlineData(new float[] { -0.1f })]
    [InlineData(new float[] { float.NaN })]
    public void Tracks_reject_keys_that_are_missing_out_of_order_or_out_of_the_clip(float[] times)
    {
        var clip = new AnimationClip("Bad", 1f);
        var keys = times.Select(t => (t, Vector3.Zero)).ToArray();
        Assert.Throws<ArgumentException>(() => clip.Rotate("Arm", keys));
        // A refused track must leave nothing behind in the clip.
        Assert.Empty(clip.Tracks);
    }

    [Fact]
    public void A_machine_can_pose_the_rig_of_another_model()
    {
        var host = AnimationFixtures.CreateHost();
        var world = host.World;
        var npc = world.CreateObject("Npc");
        var driver = npc.AddComponent<AnimationMachine>();
        driver.Controller = AnimationFixtures.Combat();

        var model = Model(out var arm, out _, out _);
        var own = model.AddComponent<AnimationMachine>();
        own.Controller = driver.Controller;
        world.Scenes.Active!.Add(model);
        model.SetParent(npc, false);

        // The rig can be taken from a machine that has not started yet.
        driver.Rig = own.Rig;
        // Disabled before the first step, or both machines would write to the same arm. It then
        // never starts, as asserted below.
        own.Enabled = false;
        driver.SetInteger("Dead", 1);
        host.StepFrames(30);
        AssertPitch(80f, arm.LocalRotation, 0.01f);
        Assert.False(own.HasStarted);
        Assert.True(driver.GetCurrentStateInfo(0).IsName("Dead"));
    }

    [Fact]
    public void Machines_posed_in_turn_do_not_disturb_each_other_mid_fade_and_mid_blend()
    {
        // One machine in a cross-fade, another on a larger rig in a two-clip blend, advanced alternately: each
        // ends as it would alone.
        AnimationMachine Fading(SceneObject model)
        {
            var m = AnimationFixtures.Detached(AnimationFixtures.Combat(deadFade: 0.2f));
            m.Rig = Rig.FromHierarchy(model);
            m.Advance(Dt);
            // The fade begins in the next advance. Seven advances are that one plus 6/60 = 0.1 s,
            // the middle of the 0.2 s fade.
            m.SetInteger("Dead", 1);
            return m;
        }
        AnimationMachine Blending(SceneObject model)
        {
            var c = new AnimationController("Locomotion");
            c.AddFloat("Speed");
            c.AddLayer("Base").AddBlendState("Move", "Speed", (0f, Hold("Idle", 0)), (1f, Hold("Walk", 30)));
            var m = AnimationFixtures.Detached(c);
            var rig = Rig.FromHierarchy(model);
            m.Rig = rig;
            m.SetFloat("Speed", 0.5f);
            return m;
        }
        SceneObject Bigger(out SceneObject arm)
        {
            var model = Model(out arm, out _, out _);
            // Makes the two rigs differ in size, so working data carried from one machine to the
            // other would not fit.
            for (int i = 0; i < 40; i++) new SceneObject($"Extra {i}").SetParent(model, false);
            return model;
        }

        var soloFade = Fading(Model(out var soloFadeArm, out _, out _));
        var soloBlend = Blending(Bigger(out var soloBlendArm));
        // The reference runs: each machine makes its seven steps with no other in between.
        for (int i = 0; i < 7; i++) { soloFade.Advance(Dt); }
        for (int i = 0; i < 7; i++) { soloBlend.Advance(Dt); }

        var fade = Fading(Model(out var fadeArm, out _, out _));
        var blend = Blending(Bigger(out var blendArm));
        for (int i = 0; i < 7; i++) { blend.Advance(Dt); fade.Advance(Dt); }

        // Exact equality, with no tolerance, so even a slight influence of one machine on the
        // other fails.
        Assert.Equal(soloFadeArm.LocalRotation, fadeArm.LocalRotation);
        Assert.Equal(soloBlendArm.LocalRotation, blendArm.LocalRotation);
        // 0.5 × 30 = 15 shows that the blend really posed the arm, so the equality above is not
        // between two arms left at rest.
        AssertPitch(15f, blendArm.LocalRotation, 0.5f);
    }
}
