namespace StreetPanic.Tests.Launch;

public sealed class SelfCommandTests
{
    private const string Dll = "/opt/game/Game.dll";

    [Theory]
    // The program's own executable runs itself again directly.
    [InlineData("/opt/game/Game", null, "/opt/game/Game", false)]
    [InlineData("/opt/game/Game.exe", null, "/opt/game/Game.exe", false)]
    // Run through the dotnet host: the same host with the game's assembly.
    [InlineData("/usr/share/dotnet/dotnet", null, "/usr/share/dotnet/dotnet", true)]
    [InlineData("/usr/share/dotnet/dotnet", "/other/dotnet", "/usr/share/dotnet/dotnet", true)]
    // Inside some other executable (a test host): the SDK's dotnet, else the one on the path.
    [InlineData("/tmp/testhost", "/sdk/dotnet", "/sdk/dotnet", true)]
    [InlineData("/tmp/testhost", null, "dotnet", true)]
    [InlineData(null, null, "dotnet", true)]
    public void The_command_runs_the_same_program(string? processPath, string? dotnetHost, string file, bool withAssembly)
    {
        var command = SelfCommand.For(processPath, Dll, dotnetHost);

        Assert.Equal(file, command.FileName);
        Assert.Equal(withAssembly ? [Dll] : Array.Empty<string>(), command.LeadingArguments);
    }

    [Fact]
    public void The_current_command_names_the_game_assembly_or_the_game_itself()
    {
        var command = SelfCommand.Current();
        // Tests run inside a test host on the dotnet host, so the game's assembly must be named.
        Assert.Equal(typeof(SelfCommand).Assembly.Location, Assert.Single(command.LeadingArguments));
    }
}
