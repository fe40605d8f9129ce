using System.Diagnostics;
using StreetPanic;

namespace EndToEnd.Tests.Support;

/// <summary>
/// How a test starts the built game (Game.dll beside the test assembly) as a child process: by the same rule the
/// game follows to start itself again (<see cref="SelfCommand"/>), the dotnet host of this test run with the game's assembly.
/// </summary>
public static class GameCommand
{
    public static string GameDll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Game.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("Game.dll is not beside the test assembly; build the tests with their Game reference.", path);
            return path;
        }
    }

    public static SelfCommand Current =>
        SelfCommand.For(Environment.ProcessPath, GameDll, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"));

    /// <summary>The program and every argument, for a wrapper that runs the game itself (xvfb-run, a shell).</summary>
    public static string[] WithArguments(IEnumerable<string> gameArgs)
    {
        var command = Current;
        return [command.FileName, .. command.LeadingArguments, .. gameArgs];
    }

    /// <summary>A start of the game with these arguments, in the test assembly's folder; redirections are the caller's.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> gameArgs) => Current.StartInfo(gameArgs);
}
