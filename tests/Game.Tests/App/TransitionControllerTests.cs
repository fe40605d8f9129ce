/*
 * Boots the whole game in a StartupWorld and checks what the scene loader leaves of a scene after
 * loading it, how it empties a parent object, and when the current scene name first appears. Tests
 * that need made-up scenes pass Register, which runs before the boot, so the names are known when
 * AppController.Transition asks for them. Tests that ask for a transition let the start-up fade
 * finish first, since an earlier request would be refused, and then step frames until the loader
 * reports the new scene.
 */
using System.Numerics;
using Engine;

namespace StreetPanic.Tests.App;

/// <summary>The scene loader: pruning of loaded scenes to their "Root" and the clearing of a parent's children.</summary>
public sealed class TransitionControllerTests
{
    private static void Register(World world)
    {
        world.Scenes.Register("Several", scene =>
        {
            scene.CreateObject("Before");
            scene.CreateObject("Root").AddComponent<Probe>().Label = "first";
            scene.CreateObject("Between");
            scene.CreateObject("Root").AddComponent<Probe>().Label = "second";
            scene.CreateObject("After");
        });
        world.Scenes.Register("NoRoot", scene =>
        {
            scene.CreateObject("One");
            scene.CreateObject("Two");
        });
    }

    /// <summary>
    /// Tells apart two objects that share the name "Root", so a test can see which of them
    /// survived.
    /// </summary>
    private sealed class Probe : Component
    {
        public string Label = "";
    }

    [Fact]
    public void A_loaded_scene_keeps_only_its_first_root_object_named_Root()
    {
        using var w = new StartupWorld([], Register);
        w.FinishStartup();
        AppController.Transition("Several");
        w.StepUntil(() => w.CurrentScene == "Several");
        w.Step(); // destruction takes effect at the end of the frame

        var roots = w.World.Scenes.GetSceneByName("Several")!.GetRootObjects();
        var kept = Assert.Single(roots);
        Assert.Equal("Root", kept.Name);
        Assert.Equal("first", kept.GetComponent<Probe>()!.Label);
    }

    [Fact]
    public void A_loaded_scene_without_a_Root_loses_every_top_level_object_but_still_becomes_current()
    {
        using var w = new StartupWorld([], Register);
        w.FinishStartup();
        AppController.Transition("NoRoot");
        w.StepUntil(() => w.CurrentScene == "NoRoot");
        w.Step();

        Assert.Empty(w.World.Scenes.GetSceneByName("NoRoot")!.GetRootObjects());
        // The fade back still has to end, so a scene pruned to nothing does not leave the screen
        // black.
        w.StepUntil(() => w.Hub.FaderAlpha == 0f);
    }

    [Theory]
    [InlineData("Title")]
    [InlineData("Lobby")]
    [InlineData("Game")]
    public void Each_content_scene_is_pruned_to_a_visible_Root(string scene)
    {
        using var w = new StartupWorld([], null);
        w.FinishStartup();
        // Start-up itself loads Title, and a transition to the current scene is refused, so only
        // the other scenes are asked for.
        if (scene != "Title")
        {
            AppController.Transition(scene);
            w.StepUntil(() => w.CurrentScene == scene && w.Hub.FaderAlpha == 0f);
        }

        var root = Assert.Single(w.World.Scenes.GetSceneByName(scene)!.GetRootObjects());
        Assert.Equal("Root", root.Name);
        Assert.True(root.ActiveInHierarchy);
        Assert.NotNull(root.GetComponentInChildren<Engine.UI.UIText>());
        Assert.NotNull(root.GetComponentInChildren<Engine.Rendering.Camera>());
    }

    [Fact]
    public void DestroyChilds_moves_the_children_to_the_top_keeping_their_placement_and_destroys_them()
    {
        using var w = new StartupWorld();
        w.FinishStartup();
        var parent = w.World.CreateObject("Parent");
        parent.Position = new Vector3(10f, 0f, 0f);
        var child = w.World.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(1f, 2f, 3f);

        w.Loader.DestroyChilds(parent);

        Assert.Equal(0, parent.ChildCount);
        Assert.Null(child.Parent);
        // The parent's X of 10 plus the local 1 gives 11: the world position is kept although the
        // parent is gone.
        Assert.Equal(new Vector3(11f, 2f, 3f), child.Position);
        w.Step();
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void The_current_scene_name_is_none_until_the_first_load_completes()
    {
        using var w = new StartupWorld();
        Assert.Null(w.CurrentScene);
        w.Step();
        // One frame is enough to begin the first load but not to complete it.
        Assert.Null(w.CurrentScene);
        Assert.True(w.Loader.IsLoading);
        w.StepUntil(() => w.CurrentScene == "Title");
        Assert.False(w.Loader.IsLoading);
    }
}
