using System.Globalization;
using System.Net;
using System.Net.Sockets;
using EndToEnd.Tests.Support;
using Engine;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// Ports as an operator meets them: one the server cannot open ends it at once with one clear error and exit code
/// 3 (a client that started that server says so), and the hosted account service listens wherever the game does,
/// so a player who reaches the game server's address can sign in there too.
/// </summary>
public sealed class PortTroublePlayTests
{
    private static readonly TimeSpan Patience = PlayRun.Patience;

    public static TheoryData<string> TakenPorts => new() { "game", "account service" };

    [Theory]
    [MemberData(nameof(TakenPorts))]
    public void A_server_whose_port_is_taken_names_it_in_one_error_and_ends_with_3(string which)
    {
        using var held = RunWithPortHeld(which);
        var run = held.Run;
        var server = run.StartServer();
        Assert.Equal(ExitCodes.PortUnavailable, server.WaitForExit(Patience));
        var errors = server.Lines.Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        var expected = which == "game"
            ? $"Game port {run.Port} (UDP) could not be opened"
            : $"Account service port http://0.0.0.0:{run.Port + 1} (TCP) could not be opened";
        Assert.True(errors.Count == 1 && errors[0].Contains(expected, StringComparison.Ordinal), string.Join('\n', server.Lines));
        Assert.DoesNotContain(server.Lines, l => l.Contains("TransitionScene:Game", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_whose_own_local_server_cannot_start_tells_the_player_why()
    {
        using var held = RunWithPortHeld("account service");
        var run = held.Run;
        // No "--no-local-server": nothing answers on the game's port here, so the bot starts a server of its own.
        var bot = run.Start("bot", ["-bot", "--port", run.Port.ToString(CultureInfo.InvariantCulture), "--config-dir", run.ConfigFolder("bot"),
            GameOptions.QuitWithInput.Name]);
        bot.WaitForLine(LocalServerNotice.LogLine + ": Account service port", Patience);
        bot.WaitForLine(AppController.PopupLogPrefix + LocalServerNotice.Heading, Patience);
    }

    public static TheoryData<bool> LoopbackOnly => new() { false, true };

    [Theory]
    [MemberData(nameof(LoopbackOnly))]
    public void The_account_service_answers_on_every_address_the_game_does_unless_kept_to_loopback(bool loopbackOnly)
    {
        if (!OperatingSystem.IsLinux()) return; // 127.0.0.2 is this machine on Linux only
        using var run = new PlayRun();
        if (loopbackOnly)
            SettingsStore.Open(Path.Combine(run.ConfigFolder("server"), "settings.json")).SetString(AccountSettings.LoopbackOnlyKey, "true");
        var server = run.StartServer();
        server.WaitForLine(LocalServerProcess.ReadyLine, Patience);
        Assert.Contains(server.Lines, l => l.EndsWith(loopbackOnly
            ? $"] AccountService: listening on http://127.0.0.1:{run.Port + 1} (this machine only)"
            : $"] AccountService: listening on http://0.0.0.0:{run.Port + 1} (every address of this machine)", StringComparison.Ordinal));
        Assert.Contains(server.Lines, l => l.EndsWith($"] GameServer: listening on UDP port {run.Port} on every address of this machine", StringComparison.Ordinal));

        // Another address of this machine stands in for a remote player's view of the server: the player looks for
        // the account service on the game server's host and signs up there.
        SettingsStore.Open(Path.Combine(run.ConfigFolder("bot"), "settings.json")).SetString(NetworkController.ServerAddressSetting, "127.0.0.2");
        var bot = run.StartBot("bot");
        bot.WaitForLine($"Mbaas service: http://127.0.0.2:{run.Port + 1}/", Patience);
        if (loopbackOnly) bot.WaitForLine(AppController.PopupLogPrefix + "Signup Faild", Patience);
        else bot.WaitForLine(Title.LoginLogPrefix + BotSetup.PlayerNamePrefix, Patience);
    }

    /// <summary>
    /// A run whose game port (or the account service's port beside it) this test holds. The run's free pair was only
    /// free when probed: another process on the machine may take it before the hold binds it, so a pair taken in
    /// between is given up for a fresh one.
    /// </summary>
    private static HeldPortRun RunWithPortHeld(string which)
    {
        const int Attempts = 10;
        for (int attempt = 1; ; attempt++)
        {
            var run = new PlayRun();
            try
            {
                return new HeldPortRun(run, Hold(which, run.Port));
            }
            catch (SocketException)
            {
                run.Dispose();
                if (attempt == Attempts) throw;
            }
        }
    }

    /// <summary>Holds the game's UDP port, or the account service's TCP port beside it, on every address.</summary>
    private static IDisposable Hold(string which, int gamePort)
    {
        if (which == "game")
        {
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(IPAddress.Any, gamePort));
            }
            catch (SocketException)
            {
                udp.Dispose();
                throw;
            }
            return udp;
        }
        var tcp = new TcpListener(IPAddress.Any, gamePort + 1);
        tcp.Start();
        return new Stopper(tcp.Stop);
    }

    private sealed class HeldPortRun(PlayRun run, IDisposable holder) : IDisposable
    {
        public PlayRun Run => run;

        public void Dispose()
        {
            holder.Dispose();
            run.Dispose();
        }
    }

    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
