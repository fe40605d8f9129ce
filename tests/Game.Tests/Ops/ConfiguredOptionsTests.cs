/*
 * Boots servers and worlds from chosen option sources and checks which values reach the running
 * code. One test reads options from an environment and a command line and hands them to the
 * server's boot, then looks at the live port, connection limit and NPC count. The other makes bare
 * worlds, whose options come from the world's own command line.
 */
using System.Collections;
using Engine;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Ops;

/// <summary>The game reads the options a headless launch took from its layers, not its bare command line.</summary>
public sealed class ConfiguredOptionsTests
{
    [Fact]
    public void A_server_listens_admits_and_populates_as_its_environment_says()
    {
        var environment = new Hashtable
        {
            ["STREETPANIC_Server__Port"] = "7790",
            ["STREETPANIC_Server__MaxPerAddress"] = "2",
            ["STREETPANIC_Server__NpcNum"] = "7",
        };
        // The command line's --npc-num wins over the environment; its port is not given, so the environment's holds.
        var configured = ConfiguredOptions.Read(HeadlessConfiguration.Build(null, null, environment,
            new CommandLine(["-server", GameOptions.NpcNum.Name, "3"])));
        using var net = new GameNet();
        // These bare arguments name no port, so finding 7790 below shows that the server used the
        // configured options.
        var server = net.Boot("server", configured, "-server", GameOptions.NpcNum.Name, "3");

        Assert.True(net.StepUntil(() => server.Run(() => NpcManager.instance is not null)), "the server never reached its game scene");
        server.Run(() =>
        {
            Assert.Equal((7790, 2), (server.Network.Port, server.Network.MaxConnectionsPerAddress));
            Assert.Equal(7790, GameEndpoint.ListenPort(server.World));
            Assert.Equal(3, NpcManager.instance!.npcNum);
        });
    }

    [Fact]
    public void A_world_booted_without_a_launch_reads_its_command_line_and_survives_a_bad_value()
    {
        var seeded = new World(new WorldOptions { CommandLine = new CommandLine([GameOptions.BotSeed.Name, "41"]) });
        Assert.Equal(41, BotSeed.From(seeded, fallback: 1));

        var bad = new World(new WorldOptions { CommandLine = new CommandLine([GameOptions.Port.Name, "0"]) });
        // Capturing starts after the world is made and before its options are asked for, so the
        // error must be logged by that read. Port 0 yields the default port here, where a headless
        // read would throw.
        using var log = new LogCapture();
        Assert.Equal(NetworkController.DefaultPort, ConfiguredOptions.Of(bad).Server.Port);
        Assert.Contains(log.Errors, l => l.Contains("--port", StringComparison.Ordinal));
    }
}
