namespace StreetPanic.Demos;

/// <summary>The game with its demo scenes registered beside its own: "--demo NAME" opens one.</summary>
public static class Program
{
    public static int Main(string[] args) => GameLauncher.Run(args, DemoScenes.Register);
}
