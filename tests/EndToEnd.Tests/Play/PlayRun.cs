using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using StreetPanic;

namespace EndToEnd.Tests.Play;

/// <summary>
/// One loopback game of a test: a free port, a folder per process, and the processes started on them, all
/// stopped and removed on dispose.
/// </summary>
internal sealed partial class PlayRun : IDisposable
{
    /// <summary>Generous: a loaded CI machine starts a .NET process in seconds, not milliseconds.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly TempFolder _folder = new("e2e-play");
    private readonly List<GameChild> _children = new();

    public int Port { get; } = GamePortProbe.FindFreePair();

    /// <summary>A fresh settings folder for one process.</summary>
    public string ConfigFolder(string name) => _folder.Sub(name);

    /// <summary>The dedicated server, stopped by closing its input.</summary>
    public GameChild StartServer() =>
        Start("server", ["-server", "--port", PortText, "--config-dir", ConfigFolder("server"), GameOptions.QuitWithInput.Name]);

    /// <summary>A bot that joins the server of this run (never one of its own), stopped by closing its input.</summary>
    public GameChild StartBot(string name) =>
        Start(name, ["-bot", "--port", PortText, "--config-dir", ConfigFolder(name), GameOptions.NoLocalServer.Name,
            GameOptions.QuitWithInput.Name]);

    public GameChild Start(string name, string[] args)
    {
        var child = GameChild.Start(name, args);
        _children.Add(child);
        return child;
    }

    private string PortText => Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The network ids of the server's "AddPlayer:" lines, in order.</summary>
    public static List<uint> AddedPlayers(GameChild server) => IdsOf(server, AddPlayerLine());

    /// <summary>The network ids of the server's "RemovePlayer:" lines, in order.</summary>
    public static List<uint> RemovedPlayers(GameChild server) => IdsOf(server, RemovePlayerLine());

    public static bool IsAddPlayer(string line) => AddPlayerLine().IsMatch(line);
    public static bool IsRemovePlayer(string line) => RemovePlayerLine().IsMatch(line);

    private static List<uint> IdsOf(GameChild child, Regex pattern)
    {
        var ids = new List<uint>();
        foreach (var line in child.Lines)
            if (pattern.Match(line) is { Success: true } m) ids.Add(uint.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return ids;
    }

    [GeneratedRegex(@"\] AddPlayer:(\d+)$")]
    private static partial Regex AddPlayerLine();

    [GeneratedRegex(@"\] RemovePlayer:(\d+)$")]
    private static partial Regex RemovePlayerLine();

    public void Dispose()
    {
        foreach (var child in _children) child.Dispose();
        _folder.Dispose();
    }
}
