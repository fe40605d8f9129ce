using Engine;

namespace StreetPanic;

/// <summary>
/// The one way back to the title from anywhere in play (a lost server, a refused connection, leaving the game):
/// the network stops if it still runs (the server hears this client leave), then the hub fades to "Title" as for
/// any transition, asked again each frame until the hub can take it (a fade may be running). Calling it again
/// while a return is under way does nothing more.
/// </summary>
public static class ReturnToTitle
{
    public const string LogLine = "ReturnToTitle";

    /// <summary>Starts the return; false without a hub (nothing can be shown then).</summary>
    public static bool Go()
    {
        Log.Info(LogLine);
        NetworkController.instance?.Shutdown();
        return AppController.TransitionWhenReady(TitleScene.Name);
    }
}
