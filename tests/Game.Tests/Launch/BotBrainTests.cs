/*
 * Boots the game through GameBoot with in-memory settings that point at the fixture's account
 * service, then steps frames by hand while the bot moves from the title to the lobby. Progress is
 * judged by the brain's scene name and by the order of the captured log lines. Boot has to come
 * first in a test, because it sets the world that Brain reads and Dispose empties.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.Launch;

/// <summary>The bot booted like the program boots it, on a headless world stepped by hand, signing in to a real
/// account service (a fresh device each time, so the title asks for its name first).</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class BotBrainTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly LogCapture _log = new();
    private World? _world;

    private readonly AccountServiceFixture _service;

    public BotBrainTests(AccountServiceFixture service)
    {
        _service = service;
    }

    [Fact]
    public void The_bot_presses_on_from_the_title_through_the_ui_and_reaches_the_lobby()
    {
        var host = Boot("-bot", "--no-local-server", "--port", FreeUdpPort());
        var brain = Brain();

        Assert.True(StepUntil(host, () => brain.SceneName == LobbyScene.Name), "the bot did not reach the lobby");

        var skill = Assert.Single(brain.Skills.OfType<TitleSkill>());
        Assert.Equal(TitleScene.Name, skill.SceneName);
        // One skill per scene: the game scene has its own.
        Assert.Equal(GameScene.Name, Assert.Single(brain.Skills.OfType<GameSkill>()).SceneName);
        Assert.Equal(brain.Skills.Count, brain.Skills.Select(s => s.SceneName).Distinct().Count());
        // The button is tapped only once a touch can reach it, so the first tap is taken.
        Assert.Contains("BotTap:Title/ButtonStart", Lines);
        Assert.Single(Lines, l => l == "BotTap:Title/ButtonStart");
        Assert.True(Lines.IndexOf("BotScene:Title") < Lines.IndexOf("BotTap:Title/ButtonStart"));
        // IndexOf gives -1 for a line that is not there, so a missing transition fails this check
        // too.
        Assert.True(Lines.IndexOf("Transition:Lobby") > Lines.IndexOf("BotTap:Title/ButtonStart"));
    }

    [Fact]
    public void A_closed_gate_holds_the_bot_on_the_title_until_it_opens()
    {
        bool open = false;
        var host = Boot("--no-local-server", "--port", FreeUdpPort());
        // Booted without -bot, the world has no brain of its own, so the one made here plays alone
        // with the gated skill. It is created in the main scene because it must outlive the title.
        var brain = _world!.Scenes.GetSceneByName(MainScene.Name)!.CreateObject("GateBot").AddComponent<BotBrain>();
        var skill = new TitleSkill("Gated", () => open, "waiting for the gate");
        brain.AddSkill(skill);

        // Three seconds at 1/60 s are about 180 frames, yet the waiting message may appear only
        // once.
        host.StepSeconds(3f, Dt);
        Assert.Equal(TitleScene.Name, brain.SceneName);
        Assert.Equal(0, skill.StartTaps);
        Assert.Single(Lines, l => l == "waiting for the gate");

        open = true;
        Assert.True(StepUntil(host, () => brain.SceneName == LobbyScene.Name), "the bot did not go on");
        Assert.Equal(1, skill.StartTaps);
    }

    [Fact]
    public void Without_the_bot_flag_no_bot_plays()
    {
        Boot("--no-local-server", "--port", FreeUdpPort());
        Assert.Empty(_world!.FindComponents<BotBrain>(includeInactive: true));
    }

    /// <summary>
    /// Copied anew on each read, since the log grows while the world is stepped.
    /// </summary>
    private List<string> Lines => _log.Lines.ToList();

    // The account service answers on other threads: yield the thread a moment between frames.
    private static bool StepUntil(ManualHost host, Func<bool> condition)
    {
        // At 1 ms or more of sleep per frame, 20,000 frames give the service at least 20 s of real
        // time to answer.
        for (int i = 0; i < 20_000; i++)
        {
            if (condition()) return true;
            host.Step(Dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    private ManualHost Boot(params string[] args)
    {
        var commandLine = new CommandLine(args);
        var settings = SettingsStore.InMemory();
        settings.SetString(AccountSettings.ServiceUrlKey, _service.Url.ToString());
        _world = new World(new WorldOptions { CommandLine = commandLine, IsHeadless = true, Settings = settings });
        var host = new ManualHost(_world);
        GameBoot.Boot(_world, LaunchOptions.Parse(commandLine));
        return host;
    }

    private BotBrain Brain() => Assert.Single(_world!.FindComponents<BotBrain>());

    /// <summary>
    /// Port 0 asks the system for an unused UDP port, whose number is read back from the bound
    /// socket. The socket closes on return, which leaves the port to the game.
    /// </summary>
    private static string FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        _log.Dispose();
        if (_world is null) return;
        // Objects are destroyed with the world entered, because this runs outside any frame.
        using var _ = _world.Enter();
        foreach (var scene in _world.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                _world.DestroyImmediate(root);
    }
}
