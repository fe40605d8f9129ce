/*
 * Tests GracefulStop on a bare world with made-up counts of open work, and on a real server with
 * one player connected. Each test asks for the stop with Request, steps the world and then reads
 * QuitRequested. The world quits once no connection and no record write is open, or when the grace
 * period runs out, and the exit code is Ok both ways.
 */
using Engine;
using StreetPanic.Tests.Net.Support;


namespace StreetPanic.Tests.Launch;

public sealed class GracefulStopTests
{
    /// <summary>A bare world stepped by hand with a stop whose open work the test sets.</summary>
    private sealed class Rig
    {
        public readonly ManualHost Host = new(new World());
        public int Connections;
        public int Writes;
        public readonly GracefulStop Stop;

        /// <summary>
        /// The lambda reads the fields at each call, so counts set by an object initializer or
        /// changed while the stop waits are seen.
        /// </summary>
        public Rig(float grace) => Stop = GracefulStop.Attach(Host.World, grace, () => (Connections, Writes));
    }

    [Fact]
    public void Nothing_happens_until_asked_and_then_the_world_quits_with_0_once_nothing_is_open()
    {
        using var log = new LogCapture();
        var rig = new Rig(grace: 5f) { Connections = 2, Writes = 1 };
        rig.Host.StepFrames(30);
        Assert.False(rig.Host.World.QuitRequested);

        // From another thread, as a signal handler asks.
        var asking = new Thread(() => rig.Stop.Request("SIGTERM"));
        asking.Start();
        asking.Join();
        rig.Stop.Request("SIGINT");
        // These frames must fit within the 5 s of grace, or the world would quit on time and not
        // on the counts.
        rig.Host.StepFrames(60);
        Assert.False(rig.Host.World.QuitRequested, "quit while players and a write were still open");

        rig.Connections = 0;
        rig.Host.Step();
        Assert.False(rig.Host.World.QuitRequested, "quit while a record write was still open");
        rig.Writes = 0;
        rig.Host.Step();
        Assert.True(rig.Host.World.QuitRequested);
        Assert.Equal(ExitCodes.Ok, rig.Host.World.ExitCode);
        Assert.Single(log.Lines, l => l.StartsWith(GracefulStop.StoppingLogPrefix + "SIGTERM;", StringComparison.Ordinal));
        Assert.Contains(GracefulStop.StoppingLogPrefix + "done", log.Lines);
    }

    [Fact]
    public void What_is_still_open_when_the_grace_period_ends_is_logged_and_the_world_quits_anyway()
    {
        using var log = new LogCapture();
        var rig = new Rig(grace: 2f) { Connections = 1, Writes = 3 };
        rig.Stop.Request("test");
        // 1.9 s is just inside the 2 s of grace; the next 0.2 s make 2.1 s and pass it.
        rig.Host.StepSeconds(1.9f);
        Assert.False(rig.Host.World.QuitRequested);
        rig.Host.StepSeconds(0.2f);
        Assert.True(rig.Host.World.QuitRequested);
        Assert.Equal(ExitCodes.Ok, rig.Host.World.ExitCode);
        Assert.Contains(GracefulStop.StoppingLogPrefix + "grace period over with 1 connections and 3 record writes still open", log.Lines);
    }

    [Fact]
    public void A_stopping_server_tells_its_players_it_stops_and_quits_as_soon_as_they_are_gone()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client", playerName: "P");
        net.EnterGame(client);
        // No counter is handed over here, so the stop has to learn of open connections from the
        // server's world itself.
        var stop = server.Run(() => GracefulStop.Attach(server.World, 5f));
        bool toldDirectory = false;
        // Records whether the one player was still connected when Stopping was raised.
        stop.Stopping += () => toldDirectory = server.Run(() => server.Network.Server!.Connections.Count) == 1;

        stop.Request("SIGTERM");
        // Sixty frames are one second, well short of the 5 s of grace, so the quit must come from
        // the player having gone.
        Assert.True(net.StepUntil(() => server.Run(() => server.World.QuitRequested), 60), "the server did not stop within a second");
        Assert.True(toldDirectory, "the stop handlers ran after the players were let go");
        Assert.True(net.StepUntil(() => client.Run(() => Game.instance?.connectionLostPopup is not null)));
        Assert.Equal("Connection to the server lost.\nThe server is shutting down.", client.Run(() => Game.instance!.connectionLostPopup!.Message));
    }
}
