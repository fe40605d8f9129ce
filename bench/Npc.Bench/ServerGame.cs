using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Net.Transport;
using StreetPanic;

namespace NpcBench;

/// <summary>
/// The dedicated server as it runs: booted with "-server", through the lobby into the game scene, the city's
/// population filled and walking for a while; optionally three hunters after an avatar that stands on a street
/// (an avatar object without a connection, so no traffic is measured with the NPCs); optionally the churn of
/// playing bots (<see cref="Churn"/>): kills at a rate, the refill every frame, fleeing and new hunters.
/// </summary>
internal sealed class ServerGame
{
    public const float Dt = 1f / 60f;

    private ServerGame(ManualHost host) => Host = host;

    public ManualHost Host { get; }

    /// <summary>The bots' churn, when asked for.</summary>
    public Churn? Churn { get; private set; }

    public static ServerGame Start(int npcNum, bool hunters, float killsPerSecond = 0f, int killers = 8)
    {
        var network = new MemoryNetwork(seed: 1);
        var commandLine = new Engine.CommandLine(["-server", GameOptions.NpcNum.Name, npcNum.ToString(CultureInfo.InvariantCulture)]);
        var world = new World(new WorldOptions { CommandLine = commandLine, IsHeadless = true });
        // The world's random sequence is seeded, so runs of one build walk the same crowd.
        using (world.Enter()) Rand.Seed(1);
        var game = new ServerGame(new ManualHost(world));
        GameBoot.Boot(world, LaunchOptions.Parse(commandLine));
        NetworkController.instance!.TransportFactory = (_, settings) => network.CreateTransport(settings);
        for (int i = 0; i < 3000 && !(NpcManager.instance is { isServerStarted: true } m && m.npcs.Count >= npcNum); i++) game.Step();
        if (NpcManager.instance is not { isServerStarted: true } manager || manager.npcs.Count < npcNum)
            throw new InvalidOperationException("the server never filled its population");
        if (hunters)
        {
            var avatar = world.Instantiate(NetworkController.instance.PlayerTemplate!);
            avatar.Position = new Vector3(0f, 0f, 3f);
            var target = avatar.GetComponent<Player>()!;
            manager.npcNum = npcNum + 3; // the three hunters do not make room for refills
            foreach (var offset in new[] { new Vector3(1.5f, 0f, 0f), new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 30f) })
                manager.CreateHunter(avatar.Position + offset, target);
        }
        if (killsPerSecond > 0f) game.Churn = new Churn(world, manager, killers, killsPerSecond);
        for (int i = 0; i < 20 * 60; i++) game.Step();
        return game;
    }

    public void Step()
    {
        Churn?.BeforeFrame();
        Host.Step(Dt);
    }
}
