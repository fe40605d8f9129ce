using System.Reflection;

namespace StreetPanic;

/// <summary>
/// Whether this is the server-only build (published without the native drawing library): it runs the headless
/// roles only, and a window start ends at once with <see cref="Message"/> instead of failing on the missing library.
/// </summary>
public static class ServerOnlyBuild
{
    public const string MetadataKey = "ServerOnlyBuild";
    public const string Message = "This is the server-only build: it runs -server and -bot, not the window (use a game build for that).";

    public static bool IsThisBuild { get; } = typeof(ServerOnlyBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == MetadataKey && a.Value == "true");
}
