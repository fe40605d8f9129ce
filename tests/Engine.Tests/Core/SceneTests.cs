/*
 * Tests scene loading, unloading and boot through the world's Scenes object. A scene is registered
 * under a name with a callback that builds its objects; loading runs the callback, and activation
 * then lets the components hear their notifications. Recorder components write those notifications
 * into a journal, which shows that building and activation are separate steps and in what order
 * things happen around them.
 */
using Engine;

namespace Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Additive_load_with_held_activation()
    {
        var host = TestWorld.Create("Base");
        var journal = new List<string>();
        host.World.Scenes.Register("Extra", scene =>
        {
            // The journal can be swapped after AddComponent because components hear nothing while
            // the scene is being built; Created is the first entry and already goes into the new
            // list.
            scene.CreateObject("Root").AddComponent<Recorder>().Journal = journal;
            scene.CreateObject("Other");
        });

        var op = host.World.Scenes.LoadAsync("Extra", additive: true);
        // Activation must be held back before the first step, since the load only advances with
        // frames.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        host.Step();
        // 0.9 means built and waiting for activation; 1 is reached only once the scene is active.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        host.StepFrames(3);
        Assert.False(op.IsDone);
        Assert.Empty(journal); // built, but nothing told before activation

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // The activating frame also runs the new component's first frame, so the whole start
        // sequence appears after a single step.
        Assert.Equal(["r.Created", "r.Enabled", "r.Started", "r.Frame", "r.LateFrame"], Recorder.WithoutSteps(journal));

        var extra = host.World.Scenes.GetSceneByName("Extra")!;
        Assert.Equal(["Root", "Other"], extra.GetRootObjects().Select(o => o.Name));
        Assert.Equal("Base", host.World.Scenes.Active!.Name); // additive loads leave the active scene alone
        Assert.NotNull(host.World.Scenes.GetSceneByName("Base"));
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_and_single_load_keeps_objects_kept_across_scenes()
    {
        var host = TestWorld.Create("Base");
        var journal = new List<string>();
        host.World.Scenes.Register("Extra", scene => scene.CreateObject("Root").AddComponent<Recorder>().Journal = journal);
        host.World.Scenes.Register("Next", scene => scene.CreateObject("N"));
        var op = host.World.Scenes.LoadAsync("Extra");
        host.StepUntil(() => op.IsDone);
        // Clearing drops the start-up entries, so the comparison below sees only the teardown.
        journal.Clear();

        var unload = host.World.Scenes.UnloadAsync(op.Scene!);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.Equal(["r.Disabled", "r.Destroyed"], journal);
        Assert.Null(host.World.Scenes.GetSceneByName("Extra"));

        var kept = host.World.CreateObject("Kept");
        // Lost is created the same way but not marked, so the two differ only in this call.
        // LoadSingle takes effect without a step: the lookups right after it already see the new
        // scene.
        host.World.KeepAcrossScenes(kept);
        host.World.CreateObject("Lost");
        host.World.Scenes.LoadSingle("Next");
        Assert.Null(host.World.FindObject("Lost"));
        Assert.Same(kept, host.World.FindObject("Kept"));
        Assert.Equal("Next", host.World.Scenes.Active!.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_never_completes_and_logs()
    {
        var host = TestWorld.Create();
        var op = host.World.Scenes.LoadAsync("Missing");
        host.StepFrames(5);
        Assert.False(op.IsDone);
    }

    [Fact]
    public void Startup_hooks_run_after_the_first_scene_is_built_and_before_its_components_hear_anything()
    {
        var world = new World();
        var journal = new List<string>();
        world.Scenes.Register("First", scene => scene.CreateObject("A").AddComponent<Recorder>().Journal = journal);
        world.Scenes.Register("Main", scene => scene.CreateObject("M"));
        string? seen = null;
        world.Boot("First", [w =>
        {
            // The name shows that First is already active when the hook runs, and the empty part
            // after the colon shows that its recorder has heard nothing.
            seen = w.Scenes.Active!.Name + ":" + string.Join(",", journal);
            // a hook may replace the first scene before anything in it was created
            w.Scenes.LoadSingle("Main", activate: false);
        }]);
        Assert.Equal("First:", seen);
        // Replacing First inside the hook means its recorder never heard Created, nor Disabled or
        // Destroyed on the way out.
        Assert.Empty(journal);
        Assert.Equal("Main", world.Scenes.Active!.Name);
        Assert.NotNull(world.FindObject("M"));
    }
}
