using Microsoft.Extensions.Logging;

namespace AccountService.GameServers;

/// <summary>What the directory's handlers share: the store, its settings, the service's clock and a logger.</summary>
internal sealed class DirectoryState(IServerDirectory directory, AccountServiceOptions options, ILoggerFactory loggers)
{
    public IServerDirectory Directory { get; } = directory;

    public ServerDirectoryOptions Options => options.Directory;

    public TimeProvider Clock => options.TimeProvider;

    public ILogger Logger { get; } = loggers.CreateLogger("AccountService.Directory");
}
