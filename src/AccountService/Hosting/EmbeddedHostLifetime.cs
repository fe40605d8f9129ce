using Microsoft.Extensions.Hosting;

namespace AccountService.Hosting;

/// <summary>A host lifetime that ignores console signals, so a service inside the game's process does not take
/// Ctrl+C or SIGTERM from the game: whoever started it stops it.</summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
