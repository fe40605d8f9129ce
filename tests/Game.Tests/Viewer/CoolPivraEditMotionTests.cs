/*
 * Drives the viewer's motion buttons at the level of the animation machine: a press is a bool
 * parameter that starts a transition, and once the state has changed the viewer releases the bool
 * and moves its motion index one step, wrapping within three. Layer 0 carries the body's motion
 * and layer 1 the face, so a lip sync must leave the motion index alone. Each test builds its own
 * ViewerTestWorld, which already has the model placed, and time passes only as the test steps it.
 */
using Engine.Animation;

namespace StreetPanic.Tests.Viewer;

public sealed class CoolPivraEditMotionTests
{
    private static readonly int Next = CoolPivraEdit.ANIMPARAM_NEXT;
    private static readonly int Back = CoolPivraEdit.ANIMPARAM_BACK;
    private static readonly int Lipsync = CoolPivraEdit.ANIMPARAM_LIPSYNC;

    [Fact]
    public void At_the_start_the_first_motion_is_shown_and_the_model_plays_the_viewer_controller()
    {
        using var w = new ViewerTestWorld();
        Assert.Equal(0, w.Viewer.currentMotion);
        Assert.Equal(CharacterAnimation.ViewerMotions[0], w.Viewer.CurrentMotionName);
        Assert.Same(CharacterAnimation.Viewer, w.Machine.Controller);
        Assert.Same(w.Viewer.obj, w.Machine.Object);
        Assert.Same(w.Camera, w.Viewer.viewCam);
        // At rest the state remembered for each layer equals the machine's current one, so nothing
        // looks like a change that would finish a press.
        Assert.Equal(w.Machine.GetCurrentStateInfo(0).FullPathHash, w.Viewer.prevAsi.FullPathHash);
        Assert.Equal(w.Machine.GetCurrentStateInfo(1).FullPathHash, w.Viewer.prevAsi_F.FullPathHash);
        Assert.Empty(w.Log.Problems);
    }

    [Fact]
    public void Three_completed_Next_presses_show_the_second_third_and_first_names_as_the_model_moves_on()
    {
        using var w = new ViewerTestWorld();
        var motions = CharacterAnimation.ViewerMotions;
        for (int press = 1; press <= 3; press++)
        {
            w.PressAndComplete(Next);
            // The remainder gives the indices 1, 2 and 0 for presses 1, 2 and 3. The name comes
            // from the viewer's index and the state from the machine, so checking both shows that
            // the two stay together.
            Assert.Equal(motions[press % 3], w.Viewer.CurrentMotionName);
            Assert.True(w.Machine.GetCurrentStateInfo(0).IsName(motions[press % 3]), $"press {press}");
        }
        Assert.Equal(0, w.Viewer.currentMotion);
    }

    [Fact]
    public void Back_at_the_first_motion_shows_the_third_and_the_model_plays_it()
    {
        using var w = new ViewerTestWorld();
        w.PressAndComplete(Back);
        Assert.Equal(2, w.Viewer.currentMotion);
        Assert.Equal(CharacterAnimation.ViewerMotions[2], w.Viewer.CurrentMotionName);
        Assert.True(w.Machine.GetCurrentStateInfo(0).IsName(CharacterAnimation.ViewerMotions[2]));
    }

    [Fact]
    public void A_press_is_held_until_the_state_changes_and_two_presses_before_it_advance_once()
    {
        using var w = new ViewerTestWorld();
        w.Machine.SetBool(Next, true);
        w.Step();
        // The second press must fall inside the running fade, so the test first makes sure that
        // one frame was enough to start it.
        Assert.True(w.Machine.IsInTransition(0));
        w.Machine.SetBool(Next, true); // pressed again while the fade runs
        w.Step(3);
        Assert.True(w.Machine.GetBool(Next));
        Assert.Equal(0, w.Viewer.currentMotion);

        w.StepUntil(() => !w.Machine.GetBool(Next), "Next is released");
        // A bool holds one press at most, so the repeated press adds nothing. The 120 extra frames
        // would give a second advance time to show as index 2.
        w.Step(120);
        Assert.Equal(1, w.Viewer.currentMotion);
        Assert.True(w.Machine.GetCurrentStateInfo(0).IsName(CharacterAnimation.ViewerMotions[1]));
    }

    [Fact]
    public void Lip_sync_plays_on_the_second_layer_at_full_weight_and_its_press_is_released_once_it_started()
    {
        using var w = new ViewerTestWorld();
        // One frame puts the weight back to 1, so a value set from outside does not last.
        w.Machine.SetLayerWeight(1, 0.2f);
        w.Step();
        Assert.Equal(1f, w.Machine.GetLayerWeight(1));

        w.PressAndComplete(Lipsync);
        Assert.True(w.Machine.GetCurrentStateInfo(1).IsName("Lipsync"));
        Assert.Equal(w.Viewer.currentAsi_F.FullPathHash, w.Viewer.prevAsi_F.FullPathHash);
        // The body's motion and its index are not touched.
        Assert.Equal(0, w.Viewer.currentMotion);
        Assert.True(w.Machine.GetCurrentStateInfo(0).IsName(CharacterAnimation.ViewerMotions[0]));

        // The mouth moves while it plays, then the face returns to rest.
        var mouth = w.Viewer.obj!.FindDeep(RigParts.Mouth)!;
        float tallest = 0f;
        // The mouth's height varies from frame to frame, so the largest value over 60 frames is
        // kept instead of testing a single frame.
        for (int i = 0; i < 60; i++) { w.Step(); tallest = MathF.Max(tallest, mouth.LocalScale.Y); }
        Assert.True(tallest > 2f, $"mouth opened to {tallest}");
        // The state's name alone could match while a fade is still running, so the end of the
        // transition is awaited too.
        w.StepUntil(() => w.Machine.GetCurrentStateInfo(1).IsName("Neutral") && !w.Machine.IsInTransition(1), "the face rests again");
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(2, -1, 1)]
    [InlineData(1, -1, 0)]
    public void NextMotion_wraps_within_three_motions(int from, int step, int expected)
    {
        using var w = new ViewerTestWorld();
        // The index is set directly, without the machine, so only the wrapping is tested. From 0 a
        // step of -1 must give 2, where C#'s remainder operator alone would leave -1.
        w.Viewer.currentMotion = from;
        w.Viewer.NextMotion(step);
        Assert.Equal(expected, w.Viewer.currentMotion);
    }

    [Fact]
    public void The_cycle_has_three_motions_even_when_the_list_has_more_lines()
    {
        using var w = new ViewerTestWorld();
        // With four names, wrapping by the list's length would show "d" after three presses;
        // wrapping by three comes back to "a".
        w.Viewer.motionList = ["a", "b", "c", "d"];
        for (int i = 0; i < 3; i++) w.PressAndComplete(Next);
        Assert.Equal("a", w.Viewer.CurrentMotionName);
    }

    [Fact]
    public void Placing_the_model_again_destroys_the_previous_instance()
    {
        using var w = new ViewerTestWorld();
        var first = w.Viewer.obj!;
        w.Viewer.SetInitModel();
        w.Step();
        Assert.NotSame(first, w.Viewer.obj);
        Assert.True(first.IsDestroyed);
        // Counting in the whole world finds a leftover model that the viewer no longer refers to.
        int models = w.World.FindComponents<ModelController>().Count;
        Assert.Equal(1, models);
        Assert.Same(CharacterAnimation.Viewer, w.Machine.Controller);
    }

    [Fact]
    public void A_model_without_a_controller_is_left_without_one_and_the_viewer_goes_on()
    {
        using var w = new ViewerTestWorld();
        Assert.Null(ViewerResources.LoadController("AnimatorController/Missing"));
        // The controller is taken away after the model was placed, so the click reaches a machine
        // with no state to change to, and the index stays at 0.
        w.Machine.Controller = null;
        w.Click(new System.Numerics.Vector2(300, 30)); // "Next"
        w.Step(30);
        Assert.Equal(0, w.Viewer.currentMotion);
        Assert.Empty(w.Log.Problems);
    }
}
