using Engine;

namespace StreetPanic.Tests.GameSceneTests;

/// <summary>
/// How the scene starts in each role: a connected client shows the city and finishes its start once its
/// network client is active; the dedicated server logs "OpStartServer", hides the city and never sets up the
/// HUD; a scene opened with no network at all waits like a client.
/// </summary>
public sealed class GameSceneRoleTests
{
    public enum ServerKind { CommandLine, RunningServer }

    [Theory]
    [InlineData(ServerKind.CommandLine)]
    [InlineData(ServerKind.RunningServer)]
    public void On_the_server_the_city_is_hidden_and_the_hud_is_never_set_up(ServerKind kind)
    {
        using var log = new LogCapture();
        using var w = kind == ServerKind.CommandLine ? new GameSceneWorld("-server") : new GameSceneWorld();
        if (kind == ServerKind.RunningServer) Assert.True(w.AddSession().StartServer());

        var game = w.OpenGame();
        Assert.True(game.stageObject!.ActiveSelf); // built visible; the role decides when the scene starts
        w.Step(120);

        Assert.Equal(1, log.CountExact("OpStartServer"));
        Assert.False(game.stageObject.ActiveSelf);
        Assert.False(game.isClientStarted);
        Assert.Equal(0f, game.maxLife);
        Assert.Equal(0f, game.life);
        Assert.Equal(HudLayout.InitialLifeText, game.textGaugeLife!.Text);
        Assert.Equal(1f, game.imageGaugeLife!.FillAmount);
        Assert.Equal(HudLayout.InitialKillText, game.textKillCount!.Text);
        // Only what is drawn goes: the routes, escape points and spawn points stay for the server's NPCs.
        Assert.True(game.transSpawns!.ActiveInHierarchy);
        Assert.True(game.stage!.EscapePointRoot.ActiveInHierarchy);
        Assert.All(game.stage.WayPointRoots, r => Assert.True(r.ActiveInHierarchy));
    }

    [Fact]
    public void A_connected_client_shows_the_city_and_finishes_its_start()
    {
        using var log = new LogCapture();
        using var server = new GameSceneWorld();
        Assert.True(server.AddSession().StartServer());
        using var client = server.CreatePeer();
        var session = client.AddSession();
        Assert.NotNull(session.StartClient());
        Assert.True(client.StepUntil(() => session.Client!.IsConnected && session.Client.LocalPlayers.Count == 1), "never connected");

        var game = client.OpenGame();
        Assert.True(client.StepUntil(() => game.isClientStarted, maxFrames: 10));
        Assert.True(game.stageObject!.ActiveInHierarchy);
        Assert.Equal(0, log.CountExact("OpStartServer"));
    }

    [Fact]
    public void Without_any_network_the_scene_shows_the_city_and_keeps_waiting_for_a_client()
    {
        using var log = new LogCapture();
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        w.Step(600);
        Assert.True(game.stageObject!.ActiveSelf);
        Assert.False(game.isClientStarted);
        Assert.Equal(0, log.CountExact("OpStartServer"));
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_waiting_start_goes_on_once_a_client_becomes_active()
    {
        using var server = new GameSceneWorld();
        Assert.True(server.AddSession().StartServer());
        using var client = server.CreatePeer();
        var session = client.AddSession();
        var game = client.OpenGame();
        client.Step(30);
        Assert.False(game.isClientStarted);

        Assert.NotNull(session.StartClient());
        Assert.True(client.StepUntil(() => game.isClientStarted, maxFrames: 10));
        Assert.True(game.stageObject!.ActiveSelf);
    }

    [Fact]
    public void The_controller_is_the_single_instance_only_while_its_scene_is_loaded()
    {
        using var w = new GameSceneWorld();
        var game = w.OpenGame();
        Assert.Same(game, Game.instance);
        w.World.Scenes.LoadSingle("Boot");
        w.Step();
        Assert.Null(Game.instance);
    }
}
