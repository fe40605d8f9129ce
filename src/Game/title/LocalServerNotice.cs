using System.Collections;
using Engine;

namespace StreetPanic;

/// <summary>
/// On the title of a client that started its own local server: if that server ends before it is ready (its port
/// is taken, for one), the player is told so, with the server's own reason and where its log is, instead of
/// meeting failed sign-ins and connections without a word.
/// </summary>
public static class LocalServerNotice
{
    public const string Heading = "The game server on this machine could not start.";
    public const string LogLine = "LocalServer: failed to start";

    /// <summary>Waits, a frame at a time, for the local server this process started (if any) to be ready or gone.</summary>
    public static IEnumerator Watch()
    {
        while (LocalServerStarter.Current is { } server && !server.IsReady && !server.HasExited) yield return null;
        if (LocalServerStarter.Current is not { FailedToStart: true } failed) yield break;
        var why = failed.LastError is { } line ? WithoutStamp(line) : "It ended without saying why.";
        Log.Warning(LogLine + ": " + why);
        AppController.AddPopupCommonMessage(Heading + "\n" + why + "\n(" + failed.LogPath + ")", Popup.Style.Ok, (popup, _, _) => popup.Close());
    }

    // "12:00:00.000 [error] Game port ..." -> "Game port ...": the time and level are for the log, not the player.
    private static string WithoutStamp(string line)
    {
        int level = line.IndexOf("] ", StringComparison.Ordinal);
        return level >= 0 && level < 40 ? line[(level + 2)..] : line;
    }
}
