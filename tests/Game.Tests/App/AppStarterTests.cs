/*
 * Checks which scene a world ends up in when it boots, and how an AppStarter in the first scene
 * changes that. The tests built on StartupWorld run start-up from command-line arguments and
 * compare the scenes with the log. The last two build a bare World with small hand-made scenes and
 * hand AppStarter.OnBeforeSceneLoadRuntimeMethod to Boot themselves, so the redirect shows up
 * without the game's own content. In both kinds, a redirect means that Main becomes the active
 * scene in place of the one asked for.
 */
using Engine;

namespace StreetPanic.Tests.App;

/// <summary>The start-up hook that makes every run boot through the base scene.</summary>
public sealed class AppStarterTests
{
    [Fact]
    public void Opening_the_title_first_reboots_through_Main_which_then_loads_the_title()
    {
        using var w = new StartupWorld("--scene", "Title");

        // Main is already active here although Title was asked for; Title returns after
        // FinishStartup below.
        Assert.Equal("Main", w.World.Scenes.Active!.Name);
        Assert.NotNull(AppController.Instance);
        var lines = w.Log.Lines.ToList();
        // Index 0 means the hook's line is the very first one logged. With no such line for Main,
        // the hook is shown to have run for the first scene and not again for the redirect.
        Assert.Equal(0, lines.IndexOf("Before scene loaded:Title"));
        Assert.DoesNotContain("Before scene loaded:Main", lines);

        w.FinishStartup();
        Assert.Equal("Title", w.CurrentScene);
        // Exactly one Title may be loaded, so the copy that was opened first must not linger
        // beside the one loaded later.
        Assert.Single(w.World.Scenes.Loaded, s => s.Name == "Title");
    }

    [Fact]
    public void Booting_Main_logs_it_and_does_not_redirect()
    {
        using var w = new StartupWorld();
        Assert.Equal(["Before scene loaded:Main"], w.Log.Lines.Take(1));
        Assert.Equal(["Main"], w.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Opening_a_demo_screen_without_a_starter_keeps_it_and_boots_no_hub()
    {
        using var w = new StartupWorld(["--demo", "popup"], DemoScenes.Register);
        w.Step(3);

        Assert.Equal("Demo:popup", w.World.Scenes.Active!.Name);
        Assert.Equal(["Demo:popup"], w.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Null(AppController.Instance);
        Assert.Contains("Before scene loaded:Demo:popup", w.Log.Lines);
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("LoadScene:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_game_asked_for_a_demo_scene_names_the_demo_program_and_opens_Main()
    {
        using var w = new StartupWorld("--demo", "engine");

        Assert.Equal("Main", w.World.Scenes.Active!.Name);
        // Assert.Single both demands exactly one error and returns it for the text checks.
        var error = Assert.Single(w.Log.Errors);
        Assert.Contains("\"Demo:engine\" is not registered", error);
        Assert.Contains(GameBoot.DemoProgramHint, error);
    }

    public static TheoryData<string, bool> FirstScenes => new()
    {
        { "WithStarter", true },
        { "WithNestedStarter", true },
        { "WithInactiveStarter", false },
        { "WithoutStarter", false },
    };

    [Theory]
    [MemberData(nameof(FirstScenes))]
    public void Only_a_scene_with_an_active_starter_redirects(string first, bool redirects)
    {
        var world = new World();
        var host = new ManualHost(world);
        world.Scenes.Register("Main", s => s.CreateObject("MainMarker"));
        world.Scenes.Register("WithStarter", s => s.CreateObject("Starter").AddComponent<AppStarter>());
        world.Scenes.Register("WithNestedStarter", s =>
        {
            var root = s.CreateObject("Root");
            s.CreateObject("Starter", root).AddComponent<AppStarter>();
        });
        world.Scenes.Register("WithInactiveStarter", s =>
        {
            s.CreateObject("Starter").AddComponent<AppStarter>();
            s.CreateObject("Starter").SetActive(false);
            // The component sits on the object created first; the second "Starter" is an empty
            // namesake. Switching off this root is what makes the starter inactive, so no redirect
            // is expected.
            s.GetRootObjects()[0].SetActive(false);
            s.CreateObject("Content");
        });
        world.Scenes.Register("WithoutStarter", s => s.CreateObject("Content"));

        world.Boot(first, [AppStarter.OnBeforeSceneLoadRuntimeMethod]);
        host.Step();

        Assert.Equal(redirects ? "Main" : first, world.Scenes.Active!.Name);
        // MainMarker is created by Main's builder alone, so finding it proves that Main was really
        // built.
        Assert.Equal(redirects, world.FindObject("MainMarker") is not null);
        Assert.Single(world.Scenes.Loaded);
    }

    [Fact]
    public void The_redirect_switches_off_the_visible_top_level_objects_but_not_hidden_ones()
    {
        var world = new World();
        _ = new ManualHost(world);
        // Filled in by the First builder while Boot runs, and held here so the objects can be
        // inspected after Main has taken over.
        SceneObject? visible = null, hidden = null, child = null;
        world.Scenes.Register("Main", s => s.CreateObject("MainMarker"));
        world.Scenes.Register("First", s =>
        {
            s.CreateObject("Starter").AddComponent<AppStarter>();
            visible = s.CreateObject("Visible");
            child = s.CreateObject("Child", visible);
            hidden = s.CreateObject("Hidden");
            hidden.HideFlags = HideFlags.HideInHierarchy;
        });

        world.Boot("First", [AppStarter.OnBeforeSceneLoadRuntimeMethod]);

        Assert.False(visible!.ActiveSelf);
        // ActiveSelf is the object's own flag, so the child stays true under a switched-off
        // parent: the redirect touches top-level objects, not their children.
        Assert.True(child!.ActiveSelf);
        Assert.True(hidden!.ActiveSelf);
        Assert.Equal("Main", world.Scenes.Active!.Name);
    }
}
