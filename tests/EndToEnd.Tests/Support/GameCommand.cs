using System.Diagnostics;
using StreetPanic;

namespace EndToEnd.Tests.Support;

/// <summary>
/// How a test starts the built game (Game.dll beside the test assembly) as a child process: by the same rule the
/// game follows to start itself again (<see cref="SelfCommand"/>), the dotnet host of this test run with the game's
/// assembly. A demo run ("--demo NAME", other than the game's own character viewer) starts the demo program
/// (Game.Demos.dll) instead: the shipped game does not carry the demo scenes.
/// </summary>
public static class GameCommand
{
    public const string GameAssembly = "Game.dll";
    public const string DemoAssembly = "Game.Demos.dll";

    public static string GameDll => Beside(GameAssembly);

    /// <summary>The shipped game.</summary>
    public static SelfCommand Current => CommandFor(GameDll);

    /// <summary>The program these arguments run in: the demo program for a demo scene, else the game.</summary>
    public static SelfCommand For(IEnumerable<string> gameArgs) =>
        AsksForDemoScene(gameArgs.ToArray()) ? CommandFor(Beside(DemoAssembly)) : Current;

    /// <summary>The program and every argument, for a wrapper that runs the game itself (xvfb-run, a shell).</summary>
    public static string[] WithArguments(IEnumerable<string> gameArgs)
    {
        var args = gameArgs.ToArray();
        var command = For(args);
        return [command.FileName, .. command.LeadingArguments, .. args];
    }

    /// <summary>A start of the game with these arguments, in the test assembly's folder; redirections are the caller's.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> gameArgs)
    {
        var args = gameArgs.ToArray();
        return For(args).StartInfo(args);
    }

    private static bool AsksForDemoScene(string[] args)
    {
        int at = Array.IndexOf(args, GameOptions.Demo.Name);
        return at >= 0 && at + 1 < args.Length && args[at + 1] != "viewer";
    }

    private static SelfCommand CommandFor(string assembly) =>
        SelfCommand.For(Environment.ProcessPath, assembly, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"));

    private static string Beside(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly);
        if (!File.Exists(path)) throw new FileNotFoundException($"{assembly} is not beside the test assembly; build the tests with their project references.", path);
        return path;
    }
}
